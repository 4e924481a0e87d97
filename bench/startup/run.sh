#!/usr/bin/env bash
# Start-up side by side: the game's first two frames in a window against a LÖVE 11 game that opens
# the same window and draws the same two frames. Runs alternate (A B A B ...) on one virtual X
# server; the figure is the median wall time of each and their ratio.
#   bash bench/startup/run.sh [RUNS]   (default 7; LÖVE from Debian's package "love")
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-7}
command -v love >/dev/null || { echo "LÖVE is missing: apt-get install love" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "Xvfb is missing: bash scripts/setup-debian.sh" >&2; exit 2; }
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The game as scripts/run-game.sh runs it: published precompiled into artifacts/game/.
if ! log=$(dotnet publish src/Zorvane.Desktop -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o artifacts/game -nologo -v quiet 2>&1); then
  printf '%s\n' "$log" >&2
  exit 2
fi
game=artifacts/game/Zorvane.dll
data=$(mktemp -d)

# One X server for every run, on a display number nobody else is likely to hold.
display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$data"' EXIT
for _ in $(seq 50); do xdpyinfo -display "$display" >/dev/null 2>&1 && break; sleep 0.1; done
export DISPLAY=$display

elapsed_ms() { # command... -> wall milliseconds
  local start end
  start=$(date +%s%N)
  "$@" >/dev/null 2>&1 || { echo "failed: $*" >&2; exit 1; }
  end=$(date +%s%N)
  echo $(((end - start) / 1000000))
}

# One untimed run of each first: the disk cache and the shader cache are warm for every timed run.
elapsed_ms dotnet "$game" --frames 2 --data "$data" >/dev/null
elapsed_ms love bench/startup/love >/dev/null

ours=() theirs=()
for i in $(seq "$runs"); do
  ours+=("$(elapsed_ms dotnet "$game" --frames 2 --data "$data")")
  theirs+=("$(elapsed_ms love bench/startup/love)")
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
m_ours=$(median "${ours[@]}")
m_theirs=$(median "${theirs[@]}")
echo "Zorvane ms: ${ours[*]}"
echo "LÖVE ms:    ${theirs[*]}"
awk -v a="$m_ours" -v b="$m_theirs" 'BEGIN { printf "median: Zorvane %d ms, LÖVE %d ms, ratio %.2fx\n", a, b, a / b }'
