#!/usr/bin/env bash
# Builds and runs the game in a window. Options are passed to the executable (see README.md).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-debian.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Zorvane.Desktop -c Release -nologo -v quiet
exec dotnet src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll "$@"
