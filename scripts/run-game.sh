#!/usr/bin/env bash
# Builds and runs the game in a window. Options are passed to the executable (see README.md).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-debian.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Published precompiled (ReadyToRun) into artifacts/game/: less compiling before the first frames.
# The build speaks only when it fails.
if ! log=$(dotnet publish src/Zorvane.Desktop -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o artifacts/game -nologo -v quiet 2>&1); then
  printf '%s\n' "$log" >&2
  exit 2
fi
exec dotnet artifacts/game/Zorvane.dll "$@"
