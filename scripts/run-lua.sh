#!/usr/bin/env bash
# Runs a Lua script with the Lua runner: bash scripts/run-lua.sh [options] FILE [args...]
# (see tools/Zorvane.LuaRunner/README.md). Builds the runner in Release only when a source is
# newer than the built runner, so a repeated run starts in a fraction of a second.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dll="$root/tools/Zorvane.LuaRunner/bin/Release/net10.0/LuaRunner.dll"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ ! -e "$dll" ] || [ -n "$(find "$root/src" "$root/tools/Zorvane.LuaRunner" -path '*/bin' -prune -o -path '*/obj' -prune -o \
    \( -name '*.cs' -o -name '*.csproj' -o -name '*.lua' \) -newer "$dll" -print -quit)" ]; then
  if ! log=$(dotnet build "$root/tools/Zorvane.LuaRunner" -c Release -nologo -v quiet 2>&1); then
    printf '%s\n' "$log" >&2
    exit 2
  fi
  touch "$dll"
fi
exec dotnet "$dll" "$@"
