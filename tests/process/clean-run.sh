#!/usr/bin/env bash
# The project's own content starts clean: a first start on a fresh data folder and the start after
# it reach the hall and log no warning, error or exception, so that a warning always means something.
source "$(dirname "$0")/lib.sh"
data="$SCRATCH/d"
for start in first second; do
  app 60 --headless --frames 120 --data "$data"
  expect_rc 0 "$start start"
  grep -qF "[Log]Hall scripts starting" "$data/outLog.txt" || fail "$start start: the hall did not start: $(tail -c 2000 "$data/outLog.txt")"
  said=$(grep -E '\[(Warn|Error|Exception|Assert)\]' "$data/outLog.txt")
  [ -z "$said" ] || fail "$start start: the log has warnings or errors: $said"
  refute_out "[Warn]" "$start start"
  refute_out "not exists" "$start start"
done
exit 0
