#!/usr/bin/env bash
# Installs what is missing, builds, runs every test project, then every benchmark once (quick mode).
set -euo pipefail
cd "$(dirname "$0")"
build/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Velmora.slnx -c Release -nologo -v q

# Window tests need a display: start a private Xvfb when there is none.
# Xvfb picks a free display itself and writes its number (-displayfd), so runs started at the same
# moment never share one server.
# -noreset: without it the server resets whenever its last client leaves, and a window test that
# connects during the reset (the previous test has just closed its window) cannot open its display.
xvfb_pid=""
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
if [ -z "${DISPLAY:-}" ]; then
  xvfb_dir=$(mktemp -d)
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp -noreset 3>"$xvfb_dir/display" >"$xvfb_dir/log" 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -s "$xvfb_dir/display" ] && break; sleep 0.1; done
  if [ ! -s "$xvfb_dir/display" ]; then
    echo "Xvfb did not start within 10 s:" >&2; cat "$xvfb_dir/log" >&2; exit 1
  fi
  export DISPLAY=":$(head -n1 "$xvfb_dir/display")"
fi
export LIBGL_ALWAYS_SOFTWARE=1

log=$(mktemp)
status=0
dotnet test Velmora.slnx -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"

# Process-level tests (exit codes, no display, kill during the copy, two instances, signals):
# each tests/process/*.sh script is one test.
process_log=$(mktemp)
tests/process/run.sh 2>&1 | tee "$process_log" || status=1
summary=$(grep -oE '^Process tests: [0-9]+ passed, [0-9]+ failed' "$process_log" || echo "Process tests: 0 passed, 1 failed")
passed=$((passed + $(sed -E 's/.*: ([0-9]+) passed.*/\1/' <<<"$summary")))
failed=$((failed + $(sed -E 's/.* ([0-9]+) failed/\1/' <<<"$summary")))
rm -f "$process_log"
echo "Tests: $passed passed, $failed failed, $skipped skipped"

# Every benchmark once, in a quick mode: each must set up, run and measure; no timing is checked.
bench_status=0
dotnet bench/bin/Release/net10.0/Bench.dll --quick || bench_status=1
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ] || [ "$bench_status" -ne 0 ]; then exit 1; fi
