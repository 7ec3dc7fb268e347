#!/usr/bin/env bash
# Builds everything and runs every test (the window tests under Xvfb); ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh || exit 1
dotnet build GameHost.sln -c Debug -v quiet -nologo || exit 1

results="$(pwd)/build/test-results"
rm -rf "$results"
mkdir -p "$results"
runner=()
# -noreset: the window tests open and close windows one after another; a server that resets when its
# last client leaves refuses the next window for a moment, and raylib crashes the test host on that.
if [ -z "${DISPLAY:-}" ]; then runner=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset"); fi

status=0
"${runner[@]}" dotnet test GameHost.sln --no-build -c Debug --logger "trx" --results-directory "$results" \
  -- RunConfiguration.TestSessionTimeout=3000000 || status=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${x:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
