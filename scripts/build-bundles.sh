#!/usr/bin/env bash
# Rebuilds the application package's built-in bundles (content/bundles) from content/bundle-sources, signed with
# the development key; the bundle map links the script bundles to the demo scripts of content/Lua.
#
# With --host <folder> [--version <v>] it writes a content-host folder for the dev server instead, and leaves the
# application package alone: the version file, manifest and bundles of the sources at that version, and the
# language tables under Language/ and the sounds under sounds/. Other options (--key, --signing-key) go to the bundle builder.
set -euo pipefail
cd "$(dirname "$0")/.."

host=""
passed=()
while [ $# -gt 0 ]; do
  case "$1" in
    --host) host="${2:?--host needs a folder}"; shift 2 ;;
    --builtin) echo "build-bundles.sh: the built-in package is always content/; pass --host for a content-host folder" >&2; exit 2 ;;
    *) passed+=("$1"); shift ;;
  esac
done

builder() { dotnet run --project tools/BundleBuilder -v quiet -- --content content/bundle-sources --map content/bundle-sources/bundlemap.json "$@"; }

if [ -z "$host" ]; then
  builder --builtin content ${passed[@]+"${passed[@]}"}
  exit 0
fi

mkdir -p "$host"
builder --host "$host" ${passed[@]+"${passed[@]}"}
mkdir -p "$host/Language"
cp content/Language/*.bytes "$host/Language/"
# The sounds that the scripts play by URL.
mkdir -p "$host/sounds"
cp content/sounds/*.wav "$host/sounds/"
