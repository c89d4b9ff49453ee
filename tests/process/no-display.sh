#!/usr/bin/env bash
# Without a working display the app says so before opening the window and exits with code 3
# (it once ended in a segmentation fault inside the windowing library).
source "$(dirname "$0")/lib.sh"
out=$(env -u DISPLAY -u WAYLAND_DISPLAY timeout -k 5 30 dotnet "$APP_DLL" --frames 5 --data "$SCRATCH/d" 2>&1); rc=$?
expect_rc 3 "DISPLAY unset"
expect_out "no display: DISPLAY is not set" "DISPLAY unset"
out=$(DISPLAY=:1999 timeout -k 5 30 dotnet "$APP_DLL" --frames 5 --data "$SCRATCH/d" 2>&1); rc=$?
expect_rc 3 "DISPLAY=:1999"
expect_out 'cannot open display ":1999"' "DISPLAY=:1999"
