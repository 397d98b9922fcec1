#!/usr/bin/env bash
# The exhaustive crash sweep: `scripts/crash-sweep.sh [all | k | a-b] [pairs at a time]`. Counts the data-folder
# writes of one default `corvane play` session, then for every write k kills a player dead right after it and runs
# a normal session on what it left; every pair must keep every file readable, end green, and keep each purchase
# and reward exactly once. Ends with "crash sweep: ..." and one line per fault; exit 0 only when there is none.
set -uo pipefail
cd "$(dirname "$0")/.."
. scripts/packages.sh
need_dotnet || exit 1
need_packages "the crash sweep" fonts-dejavu-core libfontconfig1 || true

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export CORVANE_CRASH_SWEEP="${1:-all}"
[ -n "${2:-}" ] && export CORVANE_SWEEP_JOBS="$2"
results="$(mktemp -d "${TMPDIR:-/tmp}/corvane-sweep.XXXXXX")"
export CORVANE_SWEEP_REPORT="$results/report.txt"
if ! dotnet build tests/Corvane.Tests -v q -nologo >"$results/build.log" 2>&1; then
  tail -n 40 "$results/build.log"
  echo "crash sweep: the build failed (log: $results/build.log)"
  exit 1
fi
dotnet test tests/Corvane.Tests --no-build --filter "Category=CrashSweep" >"$results/test.log" 2>&1
rc=$?
if [ -f "$CORVANE_SWEEP_REPORT" ]; then
  cat "$CORVANE_SWEEP_REPORT"
else
  grep -E 'Failed |Error Message|Assert|Exception' "$results/test.log" | head -n 30
  echo "crash sweep: no report (log: $results/test.log)"
  [ "$rc" -eq 0 ] && rc=1
fi
echo "crash sweep: log in $results/test.log"
exit "$rc"
