#!/usr/bin/env bash
# SIGTERM quits the app as closing the window does: the quit runs on the main thread and the
# process ends with exit code 0.
source "$(dirname "$0")/lib.sh"
data="$SCRATCH/d"
dotnet "$APP_DLL" --headless --data "$data" >"$SCRATCH/out" 2>&1 &
pid=$!
# The stamp is written when the start-up's file work is done, just before the scripts start.
for _ in $(seq 300); do [ -f "$data/Data/buildtime.txt" ] && break; sleep 0.1; done
[ -f "$data/Data/buildtime.txt" ] || { kill -9 "$pid"; fail "the start-up never finished: $(tail -c 2000 "$SCRATCH/out")"; }
sleep 0.5
kill -TERM "$pid"
for _ in $(seq 150); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$pid" 2>/dev/null; then kill -9 "$pid"; fail "the app did not end within 15 s of SIGTERM"; fi
wait "$pid"; rc=$?
out=$(cat "$SCRATCH/out")
expect_rc 0 "SIGTERM"
grep -qF "SIGTERM received: quitting" "$data/outLog.txt" || fail "the quit did not run: $(tail -c 2000 "$data/outLog.txt")"
