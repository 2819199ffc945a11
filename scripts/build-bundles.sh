#!/usr/bin/env bash
# Rebuilds the application package's built-in bundles (content/bundles) from content/bundle-sources, signed with
# the development key. Pass --host <folder> to also write a content-host folder for the dev server.
set -euo pipefail
cd "$(dirname "$0")/.."

# The demo scripts stay in content/Lua for the files mode; the script bundles take a copy of each as the text
# asset "<name>.lua.bytes" under content/bundle-sources/lua (the bundle map says which bundle takes which).
rm -rf content/bundle-sources/lua
(cd content/Lua && find . -type f -name '*.lua' -printf '%P\n') | while read -r script; do
  mkdir -p "content/bundle-sources/lua/$(dirname "$script")"
  cp "content/Lua/$script" "content/bundle-sources/lua/$script.bytes"
done

dotnet build tools/BundleBuilder -v quiet -nologo
dotnet tools/BundleBuilder/bin/Debug/net10.0/BundleBuilder.dll \
  --content content/bundle-sources --map content/bundle-sources/bundlemap.json --builtin content "$@"
