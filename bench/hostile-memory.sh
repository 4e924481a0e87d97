#!/usr/bin/env bash
# Runs each hostile-input case in a process of its own, with the engine's and the session's limits
# at their defaults, and prints what happened, the slowest frame and the peak working set.
# The "idle" line is the process's own footprint to read the others against.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/Zorvane.Bench -c Release -nologo -v quiet >/dev/null
bench=bench/Zorvane.Bench/bin/Release/net10.0/Zorvane.Bench.dll
for name in idle tcp-flood-empty tcp-flood-frames tcp-close-in-flood tcp-peer-never-reads \
            bundle-inflating-payload bundle-inflating-header bundle-device-file web-chunked-1g web-gzip-4g web-trickle \
            udp-flood-paused udp-flood-paused-unbounded; do
  timeout 120 dotnet "$bench" hostile "$name" || echo "$name: exited with $?"
done
