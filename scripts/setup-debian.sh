#!/usr/bin/env bash
# Installs what running the game and its tests needs on a Debian machine: an X server for
# headless runs, Mesa's OpenGL, fonts for Latin and Chinese text, and the reference Lua modules
# that the module tests compare against, Python (its http.server stands in for a patch server
# that is not ours), curl and bc for bench/update-pipeline.sh. Safe to run again: it installs only what is missing.
set -euo pipefail

packages=(
  xvfb xauth x11-utils
  libgl1 libglx-mesa0 libgl1-mesa-dri libegl1
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1
  libasound2 libpulse0
  fontconfig fonts-dejavu-core fonts-droid-fallback fonts-noto-cjk
  imagemagick
  lua5.1 lua-cjson lua-lpeg lua-bitop protobuf-compiler
  python3 curl bc
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done

if [ "${#missing[@]}" -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  sudo_cmd=()
  if [ "$(id -u)" -ne 0 ]; then sudo_cmd=(sudo); fi
  "${sudo_cmd[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH); install it from Microsoft's packages first." >&2
  exit 1
fi
