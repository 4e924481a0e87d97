#!/usr/bin/env bash
# Runs every test: unit tests of each layer and the end-to-end tests, which open real windows
# under a virtual X server. Screenshots land in artifacts/screenshots/.
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup-debian.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Temporary files of the run (the SDK's own included) go to one folder that is removed afterwards.
export TMPDIR
TMPDIR=$(mktemp -d "${TMPDIR:-/tmp}/zorvane-test-run.XXXXXX")
# mktemp makes it private; the cluster test's PostgreSQL runs as the postgres user and must reach its folder in here.
chmod 755 "$TMPDIR"
trap 'rm -rf "$TMPDIR"' EXIT

dotnet build Zorvane.slnx -c Release -nologo -v quiet

results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results" artifacts/screenshots

status=0
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test Zorvane.slnx -c Release --no-build -nologo \
    --logger "trx" --logger "console;verbosity=normal" --results-directory "$results" || status=$?

# One closing line over all test projects.
passed=0 failed=0 skipped=0
for trx in "$results"/*.trx; do
  [ -e "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  n=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${n:-0}))
done
echo "$passed passed, $failed failed, $skipped skipped"
if [ "$passed" -eq 0 ] && [ "$status" -eq 0 ]; then
  echo "No test ran." >&2
  status=1
fi
exit "$status"
