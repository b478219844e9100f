#!/usr/bin/env bash
# Builds the solution and runs every test project; ends with the totals on one line.
set -uo pipefail
cd "$(dirname "$0")/.."
# No build here reports usage statistics: the SDK's and Avalonia's build tasks would try the network.
export DOTNET_CLI_TELEMETRY_OPTOUT=1 AVALONIA_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
bash scripts/install-deps.sh || exit 1
dotnet restore Vimbrel.slnx || exit 1
dotnet build Vimbrel.slnx -c Release --no-restore -warnaserror || exit 1
results=artifacts/test-results
rm -rf "$results"
dotnet test Vimbrel.slnx -c Release --no-build --logger "trx" --logger "console;verbosity=normal" \
  --results-directory "$results" -- RunConfiguration.TestSessionTimeout=3000000
status=$?
passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  p=$(get passed); f=$(get failed); t=$(get total); e=$(get executed)
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done
if [ "$passed" -eq 0 ] && [ "$status" -eq 0 ]; then status=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit $status
