#!/usr/bin/env bash
# --help prints the options; an unknown option or a stray word is an error, not ignored.
source "$(dirname "$0")/lib.sh"
app 30 --help
expect_rc 0 "--help"
expect_out "--data DIR" "--help"
expect_out "--frames N" "--help"
for bad in "--bogus" "stray" "--frames 0"; do
  # shellcheck disable=SC2086
  app 30 --headless --data "$SCRATCH/d" $bad
  expect_rc 2 "$bad"
  expect_out "usage: App" "$bad"
done
