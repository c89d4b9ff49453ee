#!/usr/bin/env bash
# Opening the window on a machine without a sound card: the sound libraries' start-up noise
# becomes one warning line of the engine log, and raylib prints nothing of its own.
source "$(dirname "$0")/lib.sh"
[ -n "${DISPLAY:-}" ] || fail "this test needs a display (./test.sh starts Xvfb)"
export LIBGL_ALWAYS_SOFTWARE=1
app 60 --frames 10 --data "$SCRATCH/d"
expect_rc 0 "window run"
refute_out "ALSA lib" "window run"
refute_out "WARNING: " "window run" # raylib's own console format
audio_lines=$(grep -cE "audio device|AUDIO:" <<<"$out")
[ "$audio_lines" -le 1 ] || fail "$audio_lines lines about the audio device: $(grep -E 'audio device|AUDIO:' <<<"$out")"
