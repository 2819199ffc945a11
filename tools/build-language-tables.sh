#!/usr/bin/env bash
# Rebuilds the built-in language tables: content/Language/src/<code>.json -> content/Language/<code>.bytes (gzip).
set -euo pipefail
cd "$(dirname "$0")/../content/Language"
for source in src/*.json; do
    code=$(basename "$source" .json)
    gzip -9 -n -c "$source" > "$code.bytes.tmp"
    mv "$code.bytes.tmp" "$code.bytes"
    echo "$code.bytes"
done
