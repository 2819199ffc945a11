#!/usr/bin/env bash
# Rebuilds the application package's built-in bundles (content/bundles) from content/bundle-sources, signed with
# the development key.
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

# The demo scripts stay in content/Lua for the files mode; the script bundles take a copy of each as the text
# asset "<name>.lua.bytes" under <sources>/lua (the bundle map says which bundle takes which).
copy_scripts() {
  rm -rf "$1/lua"
  (cd content/Lua && find . -type f -name '*.lua' -printf '%P\n') | while read -r script; do
    mkdir -p "$1/lua/$(dirname "$script")"
    cp "content/Lua/$script" "$1/lua/$script.bytes"
  done
}

dotnet build tools/BundleBuilder -v quiet -nologo >/dev/null
builder=(dotnet tools/BundleBuilder/bin/Debug/net10.0/BundleBuilder.dll)

if [ -z "$host" ]; then
  copy_scripts content/bundle-sources
  "${builder[@]}" --content content/bundle-sources --map content/bundle-sources/bundlemap.json --builtin content ${passed[@]+"${passed[@]}"}
  exit 0
fi

# A content host: built from a copy of the sources, so that nothing under content/ changes.
sources=$(mktemp -d)
trap 'rm -rf "$sources"' EXIT
cp -r content/bundle-sources/. "$sources/"
copy_scripts "$sources"
mkdir -p "$host"
"${builder[@]}" --content "$sources" --map "$sources/bundlemap.json" --host "$host" ${passed[@]+"${passed[@]}"}
mkdir -p "$host/Language"
cp content/Language/*.bytes "$host/Language/"
# The sounds that the scripts play by URL.
mkdir -p "$host/sounds"
cp content/sounds/*.wav "$host/sounds/"
