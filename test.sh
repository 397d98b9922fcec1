#!/usr/bin/env bash
# Runs every test: `./test.sh`. Installs what a fresh machine lacks, builds once, then runs the engine's tests
# and the game's tests in shards (tests/shards.txt) side by side, and ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
. scripts/packages.sh
need_dotnet || { echo "0 passed, 1 failed"; exit 1; }
# Pictures and texts (DejaVu Sans through fontconfig), the replay video (ffmpeg, read back with ffprobe) and the
# FTP upload tests (Debian's pure-ftpd on loopback; openssl hashes the throwaway user's password).
# eatmydata: the tests' throwaway data folders skip the game's flushes to disk (below).
need_packages "the tests" fonts-dejavu-core libfontconfig1 ffmpeg pure-ftpd openssl eatmydata || true

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results="$(mktemp -d "${TMPDIR:-/tmp}/corvane-tests.XXXXXX")"
start=$SECONDS
if ! dotnet build Corvane.slnx -v q -nologo >"$results/build.log" 2>&1; then
  tail -n 40 "$results/build.log"
  echo "tests: the build failed (log: $results/build.log)"
  echo "0 passed, 1 failed"
  exit 1
fi

# Shard filters: a test runs in the first shard whose prefix starts its full name.
filters=() names=() earlier=""
while read -r line; do
  line="${line%%#*}"
  [ -z "${line// /}" ] && continue
  any="" name=""
  if [ "$line" = "*" ]; then
    any="FullyQualifiedName~Corvane.Tests."; name="the rest"
  else
    for p in $line; do
      any="${any:+$any|}FullyQualifiedName~$p"
      name="${name:+$name, }${p%.}"; name="${name//Corvane.Tests./}"
    done
  fi
  # The crash sweep runs apart (scripts/crash-sweep.sh), so it is neither run nor counted as skipped here.
  filters+=("($any)${earlier}&Category!=CrashSweep")
  names+=("$name")
  for p in $line; do [ "$p" = "*" ] || earlier="$earlier&FullyQualifiedName!~$p"; done
done < tests/shards.txt

# The game flushes each atomic save to the disk before its rename, against a power cut. A test's data folder is
# thrown away and no test cuts the power (a killed process's writes stay in the page cache all the same), while
# the flushes of shards side by side queue on the disk's journal: a quarter of a fault shard's time. eatmydata
# makes them return at once; the game's code runs as it does on a phone.
nosync=()
command -v eatmydata >/dev/null 2>&1 && nosync=(eatmydata)

# A shard that runs longer than this is taken as hung: the slowest take five to seven minutes on a busy machine.
shard_limit=900

run_shard() { # index, project, filter, name
  local i="$1" project="$2" filter="$3" name="$4" t0=$SECONDS
  local args=(test "$project" --logger "trx;LogFileName=shard-$i.trx" --results-directory "$results")
  [ -n "$filter" ] && args+=(--filter "$filter")
  timeout -k 10 "$shard_limit" "${nosync[@]}" dotnet "${args[@]}" >"$results/shard-$i.log" 2>&1
  local rc=$? trx="$results/shard-$i.trx" p=0 f=0
  if [ -f "$trx" ]; then
    read -r p f < <(grep -o '<Counters [^>]*' "$trx" | awk '{
      for (i = 1; i <= NF; i++) { split($i, kv, "="); gsub(/"/, "", kv[2]);
        if (kv[1] == "passed") p += kv[2]; else if (kv[1] ~ /^(failed|error|timeout|aborted)$/) f += kv[2] }
      } END { print p + 0, f + 0 }')
  fi
  [ "$rc" -ne 0 ] && [ "${f:-0}" -eq 0 ] && f=1
  if [ "$rc" -eq 124 ] || [ "$rc" -eq 137 ]; then
    echo "tests: $name hit the time limit of $shard_limit s and was stopped" | tee -a "$results/shard-$i.log"
  elif [ "${p:-0}" -eq 0 ] && [ "${f:-0}" -eq 0 ]; then
    # A filter that matches nothing (a renamed class, a typo in shards.txt) must not pass as green.
    echo "tests: $name ran no test" | tee -a "$results/shard-$i.log"
    f=1
  fi
  echo "${p:-0} ${f:-0}" >"$results/shard-$i.count"
  printf 'tests: %-60s %4s passed, %s failed (%ds)\n' "$name" "${p:-0}" "${f:-0}" $((SECONDS - t0))
}

# As many shards at once as the memory holds (a whole-game shard takes up to about 700 MB): the slow ones come first
# in tests/shards.txt, so the rest fill in behind them.
avail_mb=$(awk '/^MemAvailable:/ { print int($2 / 1024) }' /proc/meminfo 2>/dev/null)
jobs_max=$(( ${avail_mb:-16000} / 700 ))
[ "$jobs_max" -lt 4 ] && jobs_max=4
# CORVANE_TEST_JOBS caps it (to measure, or to leave cores to other work).
[ -n "${CORVANE_TEST_JOBS:-}" ] && [ "$CORVANE_TEST_JOBS" -lt "$jobs_max" ] && jobs_max=$CORVANE_TEST_JOBS
built=$SECONDS
# The built assemblies, not the projects: each shard then skips evaluating the project again (a second or two each).
run_shard 0 tests/Corvane.Engine.Tests/bin/Debug/net10.0/Corvane.Engine.Tests.dll "" "the engine" &
for i in "${!filters[@]}"; do
  while [ "$(jobs -rp | wc -l)" -ge "$jobs_max" ]; do wait -n; done
  run_shard $((i + 1)) tests/Corvane.Tests/bin/Debug/net10.0/Corvane.Tests.dll "${filters[$i]}" "${names[$i]}" &
done
wait

passed=0 failed=0
for c in "$results"/shard-*.count; do
  read -r p f <"$c"; passed=$((passed + p)); failed=$((failed + f))
done
if [ "$failed" -ne 0 ]; then
  for trx in "$results"/shard-*.trx; do
    grep -o '<UnitTestResult [^>]*outcome="Failed"' "$trx" 2>/dev/null | grep -o 'testName="[^"]*"' | sed 's/^testName=/failed: /'
  done
  for log in "$results"/shard-*.log; do
    c="${log%.log}.count"; read -r _ f <"$c"
    [ "$f" -ne 0 ] && { echo "--- ${log}"; grep -E '^tests: |Failed |Error Message|Assert|Exception' "$log" | head -n 30; }
  done
fi
echo "tests: built in $((built - start)) s, ran in $((SECONDS - built)) s; logs and results in $results"
echo "${passed} passed, ${failed} failed"
[ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
