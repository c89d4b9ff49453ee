#!/usr/bin/env bash
# --data naming something that cannot be a folder: a clear message and exit code 2, no crash.
source "$(dirname "$0")/lib.sh"
touch "$SCRATCH/a-file"
for case in "$SCRATCH/a-file|is a file" "|not an empty text" "/proc/velmora/data|cannot be used as a folder"; do
  data=${case%%|*} message=${case#*|}
  app 30 --headless --frames 5 --data "$data"
  expect_rc 2 "--data \"$data\""
  expect_out "$message" "--data \"$data\""
  refute_out "Unhandled exception" "--data \"$data\""
done
