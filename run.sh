#!/usr/bin/env bash
# Runs the game in a window. Extra arguments go to the game (for example --headless --frames 600).
# With --with-init-service first, the local init service is started on 127.0.0.1:8080 and the boot talks to it.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh

with_service=false
if [ "${1:-}" = "--with-init-service" ]; then
  with_service=true
  shift
fi

dotnet build src/Game -c Release -v quiet -nologo
if $with_service; then
  dotnet build tools/DevServer -c Release -v quiet -nologo
  dotnet build tools/BundleBuilder -c Release -v quiet -nologo
  override=$(mktemp -d)
  # A content host with the package's bundles at a newer version, served under /cdn/Android. One text differs
  # from the built-in one and from earlier runs' cached one, so that every run's login download has a bundle to fetch.
  cp -r content/bundle-sources "$override/sources"
  echo "updated on the content host at $(date +%s)" >> "$override/sources/base/texts/package.txt"
  dotnet tools/BundleBuilder/bin/Release/net10.0/BundleBuilder.dll --content "$override/sources" \
    --map "$override/sources/bundlemap.json" --host "$override/cdn" --version "1.0.1" >/dev/null
  mkdir -p "$override/cdn/Language" && cp content/Language/*.bytes "$override/cdn/Language/"
  dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port 8080 --data tools/DevServer/init-data.json --cdn "$override/cdn" &
  server=$!
  trap 'kill $server 2>/dev/null; rm -rf "$override"' EXIT
  # The package's launch configuration with the init request and the login download switched on, as a user override.
  sed -e 's/"UseInit": false/"UseInit": true/' -e 's/"UpdateRes": false/"UpdateRes": true/' content/config/config.json > "$override/config.json"
  export GAMEHOST_CONFIG_FOLDER="$override"
fi
dotnet src/Game/bin/Release/net10.0/Game.dll "$@"
