#!/usr/bin/env bash
# While another instance holds the data folder, a second instance touches nothing in it (no copy,
# not even the log file), says so on standard error and exits 1.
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
[ -e "$data/outLog.txt" ] && fail "the second instance wrote a log file into the held data folder"
# Once the folder is free the same start goes through.
app 60 --headless --frames 120 --data "$data"
expect_rc 0 "after the first instance ended"
[ -f "$data/Data/buildtime.txt" ] || fail "no stamp after a free start"

# A first copy that runs on after its start-up: a second one started now leaves its log alone.
data="$SCRATCH/e"
dotnet "$APP_DLL" --headless --data "$data" >"$SCRATCH/first.out" 2>&1 &
first=$!
for _ in $(seq 300); do grep -qF "Hall scripts starting" "$data/outLog.txt" 2>/dev/null && break; sleep 0.1; done
grep -qF "Hall scripts starting" "$data/outLog.txt" 2>/dev/null || { kill -9 "$first"; fail "the first copy never reached the hall: $(tail -c 2000 "$SCRATCH/first.out")"; }
cp "$data/outLog.txt" "$SCRATCH/first-log"
err=$(timeout -k 5 60 dotnet "$APP_DLL" --headless --frames 60 --data "$data" 2>&1 >"$SCRATCH/second.out"); rc=$?
kill -TERM "$first"; wait "$first"
[ "$rc" -eq 1 ] || fail "second copy beside a running one: exit code $rc, expected 1; stderr: $err; stdout: $(head -c 2000 "$SCRATCH/second.out")"
grep -qF "is in use by another instance of the app" <<<"$err" || fail "the second copy did not say on standard error why it stopped: $err"
[ "$(head -n1 "$data/outLog.txt")" = "$(head -n1 "$SCRATCH/first-log")" ] || fail "the second copy replaced the first one's outLog.txt"
cmp -s -n "$(stat -c %s "$SCRATCH/first-log")" "$SCRATCH/first-log" "$data/outLog.txt" || fail "the first copy's outLog.txt changed under it"
exit 0
