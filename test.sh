#!/usr/bin/env bash
# Builds everything and runs every test project; window tests get a virtual display from xvfb-run.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build GameHost.slnx -v quiet -nologo
# The layout and code style of .editorconfig (dotnet format fixes what this finds).
dotnet format whitespace GameHost.slnx --verify-no-changes --no-restore
dotnet format style GameHost.slnx --verify-no-changes --no-restore
log=$(mktemp)
status=0
xvfb-run -a dotnet test GameHost.slnx --no-build -nologo 2>&1 | tee "$log" || status=$?
# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)! +- +Failed: /{gsub(",","");for(i=1;i<=NF;i++){if($i=="Failed:")f+=$(i+1);if($i=="Passed:")p+=$(i+1)}} END{printf "%d passed, %d failed\n", p, f}' "$log"
rm -f "$log"
exit $status
