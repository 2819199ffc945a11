#!/usr/bin/env bash
# Rebuilds the application package's built-in bundles (content/bundles) from content/bundle-sources, signed with
# the development key. Pass --host <folder> to also write a content-host folder for the dev server.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/BundleBuilder -v quiet -nologo
dotnet tools/BundleBuilder/bin/Debug/net10.0/BundleBuilder.dll \
  --content content/bundle-sources --map content/bundle-sources/bundlemap.json --builtin content "$@"
