#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine, skipping what is already there.
set -euo pipefail

packages=(gcc xvfb xauth libxtst6 libluajit-5.1-2 lua-cjson lua-lpeg fonts-wqy-microhei)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  sudo_cmd=()
  [ "$(id -u)" -eq 0 ] || sudo_cmd=(sudo)
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

command -v dotnet >/dev/null || { echo "The .NET 10 SDK (dotnet) is required on PATH." >&2; exit 1; }
