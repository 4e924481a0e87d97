#!/usr/bin/env bash
# The game in a window (Xvfb) with a large fleet against the in-process local servers, chat open,
# for MINUTES minutes: per minute the frames per second, the longest frame, CPU per frame, the script
# host's held objects and Lua memory after a collection, and the process's working set.
#   bash bench/game/window.sh [SHIPS] [MINUTES]   (default 200 ships, 10 minutes)
set -euo pipefail
cd "$(dirname "$0")/../.."
ships=${1:-200} minutes=${2:-10}
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing: bash scripts/setup-debian.sh" >&2; exit 2; }
. bench/game/prepare.sh
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
bench_prepare "$tmp" "BENCH_SHIPS = $ships BENCH_MINUTES = $minutes"
# login, the map and the minutes, with room to spare; the script quits when it is done
frames=$(((minutes * 60 + 120) * 60))
xvfb-run -a -s "-screen 0 1280x720x24" dotnet artifacts/game/Zorvane.dll --log --frames "$frames" \
  --data "$tmp/data" --streaming "$tmp/streaming" --patch-root "$tmp/patch" \
  >"$tmp/out.log" 2>&1 &
run=$!
# the working set of the game's process, once a minute
pid=
for _ in $(seq 100); do
  pid=$(pgrep -f "^dotnet artifacts/game/Zorvane.dll --log --frames $frames --data $tmp/" | head -1 || true)
  [ -n "$pid" ] && break
  sleep 0.1
done
seconds=0
while kill -0 "$run" 2>/dev/null; do
  if [ -n "$pid" ] && [ $((seconds % 60)) -eq 0 ] && [ -r "/proc/$pid/status" ]; then
    echo "working set at $seconds s: $(awk '/^VmRSS/ {print $2 " " $3}' "/proc/$pid/status")"
  fi
  sleep 1
  seconds=$((seconds + 1))
done
wait "$run" || echo "the game exited with $?"
grep -a "bench:" "$tmp/out.log" | sed 's/.*bench: //'
grep -a -i "error\|exception" "$tmp/out.log" | head -20 || true
