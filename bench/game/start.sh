#!/usr/bin/env bash
# Start-up side by side: the game to its login panel, cold (a fresh data folder: extraction, then
# the update check against the local patch service) and warm (the data folder of an earlier run),
# alternated with a bare Raylib-cs window drawing two frames (bench/game/BareWindow), on one
# virtual X server. Figures: the medians and the ratios to the bare window.
#   bash bench/game/start.sh [ROUNDS] [--against DIR]   (default 7; each round: cold, bare, warm, bare)
# --against DIR: a second published desktop executable (DIR/Zorvane.dll, e.g. an earlier commit's
# `dotnet publish src/Zorvane.Desktop ... -o DIR`) runs the same package in the same rounds, cold
# and warm right beside this tree's (the order of the two alternates from round to round).
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds=7 against=
while [ $# -gt 0 ]; do
  case $1 in
    --against) against=$(cd "$2" && pwd); shift 2 ;;
    *) rounds=$1; shift ;;
  esac
done
[ -z "$against" ] || [ -f "$against/Zorvane.dll" ] || { echo "no Zorvane.dll in $against" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "Xvfb is missing: bash scripts/setup-debian.sh" >&2; exit 2; }
. bench/game/prepare.sh
tmp=$(mktemp -d)
display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$tmp"' EXIT
bench_prepare "$tmp" "BENCH_STOP_AT_LOGIN = true" >/dev/null
if ! log=$(dotnet publish bench/game/BareWindow -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o artifacts/barewindow -nologo -v quiet 2>&1); then
  printf '%s\n' "$log" >&2
  exit 2
fi
for _ in $(seq 50); do xdpyinfo -display "$display" >/dev/null 2>&1 && break; sleep 0.1; done
export DISPLAY=$display

# The game until it quits at its login panel: prints "LOGIN_MS EXIT_MS" (wall, from the launch).
game_ms() { # data folder [executable folder]
  local start login=0 line
  start=$(date +%s%N)
  while IFS= read -r line; do
    case $line in *"bench: login panel"*) login=$(date +%s%N) ;; esac
  done < <(dotnet "${2:-artifacts/game}/Zorvane.dll" --log --frames 3000 --data "$1" \
    --streaming "$tmp/streaming" --patch-root "$tmp/patch" 2>&1)
  local end
  end=$(date +%s%N)
  [ "$login" -gt 0 ] || { echo "the game never showed its login panel" >&2; exit 1; }
  echo "$(((login - start) / 1000000)) $(((end - start) / 1000000))"
}
bare_ms() {
  local start end
  start=$(date +%s%N)
  dotnet artifacts/barewindow/BareWindow.dll >/dev/null 2>&1 || { echo "BareWindow failed" >&2; exit 1; }
  end=$(date +%s%N)
  echo $(((end - start) / 1000000))
}

# One untimed run of each: the disk cache is warm for every timed run.
game_ms "$tmp/warm" >/dev/null
[ -z "$against" ] || game_ms "$tmp/warm-against" "$against" >/dev/null
bare_ms >/dev/null
cold=() cold_exit=() warm=() warm_exit=() bare=()
acold=() acold_exit=() awarm=() awarm_exit=()
ours_cold() { rm -rf "$tmp/cold"; read -r l e < <(game_ms "$tmp/cold"); cold+=("$l"); cold_exit+=("$e"); }
ours_warm() { read -r l e < <(game_ms "$tmp/warm"); warm+=("$l"); warm_exit+=("$e"); }
against_cold() { rm -rf "$tmp/cold"; read -r l e < <(game_ms "$tmp/cold" "$against"); acold+=("$l"); acold_exit+=("$e"); }
against_warm() { read -r l e < <(game_ms "$tmp/warm-against" "$against"); awarm+=("$l"); awarm_exit+=("$e"); }
for i in $(seq "$rounds"); do
  if [ -z "$against" ]; then
    ours_cold; bare+=("$(bare_ms)"); ours_warm; bare+=("$(bare_ms)")
  elif [ $((i % 2)) -eq 1 ]; then
    ours_cold; against_cold; bare+=("$(bare_ms)"); ours_warm; against_warm; bare+=("$(bare_ms)")
  else
    against_cold; ours_cold; bare+=("$(bare_ms)"); against_warm; ours_warm; bare+=("$(bare_ms)")
  fi
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
report() { # label cold[] warm[] cold_exit[] warm_exit[] (as names)
  local -n c=$2 w=$3 ce=$4 we=$5
  echo "$1 cold to login ms:   ${c[*]}   (to exit: ${ce[*]})"
  echo "$1 warm to login ms:   ${w[*]}   (to exit: ${we[*]})"
  awk -v l="$1" -v c="$(median "${c[@]}")" -v w="$(median "${w[@]}")" -v b="$(median "${bare[@]}")" \
      -v ce="$(median "${ce[@]}")" -v we="$(median "${we[@]}")" 'BEGIN {
    printf "%s median: cold %d ms (%.2fx), warm %d ms (%.2fx), bare window %d ms; to exit: cold %d ms, warm %d ms\n",
      l, c, c / b, w, w / b, b, ce, we }'
}
echo "bare Raylib-cs ms:  ${bare[*]}"
report "this tree" cold warm cold_exit warm_exit
[ -z "$against" ] || report "against" acold awarm acold_exit awarm_exit
