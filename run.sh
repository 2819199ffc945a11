#!/usr/bin/env bash
# Runs the game in a window. Extra arguments go to the game (for example --headless --frames 600).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/Game -c Release -v quiet -nologo
exec dotnet src/Game/bin/Release/net10.0/Game.dll "$@"
