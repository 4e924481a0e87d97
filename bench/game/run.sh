#!/usr/bin/env bash
# The game's map headless with a large fleet: CPU per frame and the script host's growth.
#   bash bench/game/run.sh [SHIPS] [SECONDS] [EVERY]   (a memory line every EVERY seconds, default 60)
set -euo pipefail
cd "$(dirname "$0")/../.."
ships=${1:-200} seconds=${2:-60} every=${3:-60}
dotnet build src/Zorvane.Desktop -c Release -nologo -v quiet >/dev/null
dotnet build tools/Zorvane.LuaRunner -c Release -nologo -v quiet >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
# the game's scripts as plain files beside what the extraction leaves
mkdir -p "$data/lua"
cp -r game/lua/. "$data/lua/"
cp bench/game/probe.lua "$data/lua/BenchProbe.lua"
dotnet tools/Zorvane.LuaRunner/bin/Release/net10.0/LuaRunner.dll --data "$data" \
  --streaming src/Zorvane.Desktop/bin/Release/net10.0/StreamingAssets --frames $((seconds * 60 + 3000)) \
  bench/game/map_frames.lua "$ships" "$seconds" "$every"
