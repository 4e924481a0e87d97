#!/usr/bin/env bash
# Times the start-up pipeline side by side with the standard tools, in one run:
#   hot update of 1,000 files of 10 KB and of 20 files of 5 MB from the local patch service,
#     against curl --parallel --parallel-max 51 fetching the same URLs;
#   MD5 of the downloaded files against md5sum;
#   extraction of 300 MB in 2,000 files against cp -r, with the longest gap between progress
#     calls (a frame plus what it did).
# The game runs headless at its frame rate (60). Usage: bash bench/update-pipeline.sh [WORKDIR]
# BASELINE=DIR (a built checkout of an earlier commit) times that build's game too, case by case
# in the same run, so before and after are compared side by side.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/Zorvane.Bench -c Release -nologo -v quiet >/dev/null
dotnet build src/Zorvane.Desktop -c Release -nologo -v quiet >/dev/null
dotnet build tools/Zorvane.PatchService -c Release -nologo -v quiet >/dev/null

work=${1:-$(mktemp -d /tmp/zorvane-bench-XXXXXX)}
mkdir -p "$work"
bench="dotnet bench/Zorvane.Bench/bin/Release/net10.0/Zorvane.Bench.dll"
game="dotnet src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll"
patch="dotnet tools/Zorvane.PatchService/bin/Release/net10.0/zorvane-patch.dll"
now() { date +%s.%N; }
pids=()
cleanup() { for p in "${pids[@]}"; do kill -KILL "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

# wait_for FILE TEXT COUNT: until TEXT occurs COUNT times in FILE (at most 10 minutes)
wait_for() {
  for _ in $(seq 1 6000); do
    [ "$(grep -c -F "$2" "$1" 2>/dev/null || true)" -ge "$3" ] && return 0
    sleep 0.1
  done
  echo "timed out waiting for '$2' in $1" >&2
  return 1
}

update_case() {
  local name=$1 count=$2 size=$3 game=$4 label=$5 dir=$work/$1-$5
  rm -rf "$dir"
  $bench startup-set "$dir/package" 1 0 1 1
  $bench startup-set "$dir/patch/patch_win" 2 "$count" "$size" 2
  $patch --root "$dir/patch" > "$dir/patch.log" 2>&1 < /dev/null &
  local patch_pid=$!
  pids+=($patch_pid)
  wait_for "$dir/patch.log" "patch service at" 1
  local address
  address=$(sed -n 's/^patch service at //p' "$dir/patch.log")

  $game --headless --log --data "$dir/data" --streaming "$dir/package" --patch-server "$address" > "$dir/game.log" 2>&1 &
  local game_pid=$!
  pids+=($game_pid)
  # the restarted scripts start a second check once the update is in place
  wait_for "$dir/game.log" "BENCH|update-end" 1
  kill -KILL "$game_pid"; wait "$game_pid" 2>/dev/null || true
  local t1 t2
  t1=$(grep -F "BENCH|update-start" "$dir/game.log" | sed -n 1p | cut -d'|' -f3)
  t2=$(grep -F "BENCH|update-start" "$dir/game.log" | sed -n 2p | cut -d'|' -f3)
  local ours
  ours=$(echo "$t2 - $t1" | bc -l)

  local cfg=$dir/curl.cfg
  : > "$cfg"
  cut -d'|' -f1 "$dir/patch/patch_win/files.txt" | while read -r p; do
    printf 'url = "%s/patch_win/%s"\noutput = "%s/curl/%s"\n' "$address" "$p" "$dir" "$p" >> "$cfg"
  done
  local c0 c1
  c0=$(now)
  curl --parallel --parallel-max 51 --silent --show-error --fail --create-dirs --no-progress-meter -K "$cfg"
  c1=$(now)
  local theirs
  theirs=$(echo "$c1 - $c0" | bc -l)
  printf '%-6s update %-14s ours %7.3f s   curl --parallel %7.3f s   ratio %5.2f\n' "$label" "$name" "$ours" "$theirs" "$(echo "$ours / $theirs" | bc -l)"

  local digest d0 d1 bytes ours_md5 theirs_md5
  digest=$($bench startup-digest "$dir/data/res")
  bytes=$(echo "$digest" | cut -d'|' -f3)
  ours_md5=$(echo "$digest" | cut -d'|' -f4)
  d0=$(now)
  find "$dir/data/res" -type f -print0 | xargs -0 md5sum > /dev/null
  d1=$(now)
  theirs_md5=$(echo "$d1 - $d0" | bc -l)
  printf '%-6s md5    %-14s ours %7.1f MB/s md5sum %7.1f MB/s   ours/md5sum %5.2f\n' "$label" "$name" \
    "$(echo "$bytes / $ours_md5 / 1048576" | bc -l)" "$(echo "$bytes / $theirs_md5 / 1048576" | bc -l)" "$(echo "$theirs_md5 / $ours_md5" | bc -l)"
  kill -KILL "$patch_pid"; wait "$patch_pid" 2>/dev/null || true
}

extraction_case() {
  local game=$1 label=$2 dir=$work/extract-$2
  rm -rf "$dir"
  $bench startup-set "$dir/package" 1 2000 157286 3
  $game --headless --log --no-update --data "$dir/data" --streaming "$dir/package" > "$dir/game.log" 2>&1 &
  local game_pid=$!
  pids+=($game_pid)
  wait_for "$dir/game.log" "BENCH|extract" 1
  kill -KILL "$game_pid"; wait "$game_pid" 2>/dev/null || true
  local line ours longest
  line=$(grep -F "BENCH|extract" "$dir/game.log" | head -n 1)
  ours=$(echo "$line" | cut -d'|' -f3)
  longest=$(echo "$line" | cut -d'|' -f4)
  local c0 c1
  sync
  c0=$(now)
  cp -r "$dir/package" "$dir/copy"
  c1=$(now)
  local theirs
  theirs=$(echo "$c1 - $c0" | bc -l)
  printf '%-6s extract 300MB/2000 ours %7.3f s   cp -r %7.3f s   ratio %5.2f   longest frame gap %s ms\n' \
    "$label" "$ours" "$theirs" "$(echo "$ours / $theirs" | bc -l)" "$longest"
}

echo "shared machine (8 sessions building and testing at once): figures are indicative"
cases=${CASES:-"small large extract"}
builds=("$game|this")
[ -n "${BASELINE:-}" ] && builds+=("dotnet $BASELINE/src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll|before")
for c in $cases; do
  for b in "${builds[@]}"; do
    g=${b%|*} label=${b#*|}
    case $c in
      small) update_case small-1000x10K 1000 10240 "$g" "$label" ;;
      large) update_case large-20x5M 20 5242880 "$g" "$label" ;;
      extract) extraction_case "$g" "$label" ;;
    esac
  done
done
