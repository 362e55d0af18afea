#!/usr/bin/env bash
# Runs every test project and ends with one summary line: "Tests: N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")/.."
config="${CONFIGURATION:-Release}"
log="$(mktemp)"
trap 'rm -f "$log"' EXIT

# No test reaches an outside address: the game runs with its network off (the network tests use a local server).
export BRAKKON_NETWORK=off
dotnet test Brakkon.sln -c "$config" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Sum the per-assembly lines: "Passed!  - Failed:     0, Passed:    54, Skipped:     0, Total: ..."
read -r passed failed skipped < <(grep -E '^(Passed|Failed)!' "$log" | awk -F'[:,]' '
  { for (i = 1; i <= NF; i++) {
      if ($i ~ /Failed$/)  f += $(i+1);
      if ($i ~ /Passed$/)  p += $(i+1);
      if ($i ~ /Skipped$/) s += $(i+1); } }
  END { printf "%d %d %d\n", p, f, s }')

if [ "$status" -ne 0 ] && [ "${failed:-0}" -eq 0 ]; then
  # A build or runner failure with no failing test still fails the run.
  failed=1
fi
echo "Tests: ${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$status"
