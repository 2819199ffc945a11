#!/usr/bin/env bash
# Rebuilds the benchmark's descriptor set and C# message classes from bench.proto, with the protoc of
# the Google.Protobuf.Tools package (restored by building tests/Lua.Tests).
set -euo pipefail
cd "$(dirname "$0")"
version=3.36.2
tools="${NUGET_PACKAGES:-$HOME/.nuget/packages}/google.protobuf.tools/$version/tools"
protoc="$tools/linux_x64/protoc"
chmod +x "$protoc"
"$protoc" --proto_path=. --descriptor_set_out=bench.pb --csharp_out=. bench.proto
