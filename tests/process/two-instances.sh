#!/usr/bin/env bash
# While another instance holds the data folder's start-up lock, a second instance copies nothing
# into it and exits non-zero with a clear message.
source "$(dirname "$0")/lib.sh"
data="$SCRATCH/d"
mkdir -p "$data/Data"
flock -o "$data/Data/startup.lock" sleep 60 >/dev/null 2>&1 &
holder=$!
for _ in $(seq 50); do flock -n "$data/Data/startup.lock" true 2>/dev/null || break; sleep 0.1; done
app 60 --headless --frames 120 --data "$data"
kill "$holder" 2>/dev/null; wait "$holder" 2>/dev/null
expect_rc 1 "second instance"
expect_out "is in use by another instance of the app" "second instance"
[ -e "$data/Data/AssetsList.ini" ] && fail "the second instance copied into the held data folder"
# Once the folder is free the same start goes through.
app 60 --headless --frames 120 --data "$data"
expect_rc 0 "after the first instance ended"
[ -f "$data/Data/buildtime.txt" ] || fail "no stamp after a free start"
