#!/usr/bin/env bash
# Installs what is missing, builds, and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
build/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Velmora.slnx -c Release -nologo -v q

# Window tests need a display: start a private Xvfb when there is none.
xvfb_pid=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 91 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp >/tmp/xvfb-$n.log 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    break
  done
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/${DISPLAY#:}" ] && break; sleep 0.1; done
  [ -e "/tmp/.X11-unix/X${DISPLAY#:}" ] || sleep 1
fi
export LIBGL_ALWAYS_SOFTWARE=1
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT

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
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then exit 1; fi
