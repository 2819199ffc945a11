#!/usr/bin/env bash
# Rebuilds the descriptor sets of the pb tests from the .proto files beside this script, with the
# protoc of the Google.Protobuf.Tools package (restored by building tests/Lua.Tests).
set -euo pipefail
cd "$(dirname "$0")"
version=3.36.2
tools="${NUGET_PACKAGES:-$HOME/.nuget/packages}/google.protobuf.tools/$version/tools"
protoc="$tools/linux_x64/protoc"
chmod +x "$protoc"
run() { "$protoc" --proto_path=. --proto_path="$tools" "$@"; }
run --descriptor_set_out=game.pb game.proto legacy.proto
run --include_imports --descriptor_set_out=kinds.pb kinds.proto legacy2.proto testmap.proto
run --descriptor_set_out=partial.pb partial.proto
run --descriptor_set_out=rows.pb rows.proto ring.proto
run --descriptor_set_out=rows_note.pb rows_note.proto
