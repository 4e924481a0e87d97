# Sourced by the window benches: builds the desktop executable (published precompiled, as
# scripts/run-game.sh runs it) and a copy of game/ whose entry script ends by loading
# bench/game/window_frames.lua, built into $bench/streaming with its patch in $bench/patch.
#   bench_prepare DIR "LUA GLOBALS"
bench_prepare() {
  local dir=$1 globals=$2
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  local log
  if ! log=$(dotnet build tools/Zorvane.Build -c Release -nologo -v quiet 2>&1 && dotnet publish src/Zorvane.Desktop -c Release --use-current-runtime --self-contained false \
      -p:PublishReadyToRun=true -o artifacts/game -nologo -v quiet 2>&1); then
    printf '%s\n' "$log" >&2
    return 2
  fi
  mkdir -p "$dir"
  cp -r game "$dir/game"
  cp bench/game/window_frames.lua "$dir/game/lua/BenchWindowFrames.lua"
  cp bench/game/probe.lua "$dir/game/lua/BenchProbe.lua"
  printf '\n%s\nrequire "BenchWindowFrames"\n' "$globals" >>"$dir/game/lua/Main.lua"
  local builder=tools/Zorvane.Build/bin/Release/net10.0/Zorvane.Build.dll
  dotnet "$builder" build --source "$dir/game" --out "$dir/streaming" --quiet
  dotnet "$builder" publish --from "$dir/streaming" --out "$dir/patch" --list-version 1 --quiet
}
