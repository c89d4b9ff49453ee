#!/usr/bin/env bash
# Runs every process test (each *.sh here but lib.sh and this file) and prints one line per test
# and "Process tests: N passed, N failed". Exit code 1 when any failed.
cd "$(dirname "$0")"
passed=0 failed=0
for t in *.sh; do
  case "$t" in lib.sh|run.sh) continue ;; esac
  if result=$(bash "$t" 2>&1); then
    passed=$((passed + 1)); echo "  Passed $t"
  else
    failed=$((failed + 1)); echo "  Failed $t"; echo "$result" | tail -n 20 | sed 's/^/    /'
  fi
done
echo "Process tests: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
