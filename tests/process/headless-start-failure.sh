#!/usr/bin/env bash
# A headless run whose start failed (here: no script bundle, so the entry chunk cannot load Main)
# ends at once with a non-zero exit code and says why.
source "$(dirname "$0")/lib.sh"
mkdir -p "$SCRATCH/package"
printf 'hall_core.u3d=base\n' > "$SCRATCH/package/AssetsList.ini"
app 60 --headless --frames 300 --data "$SCRATCH/d" --package "$SCRATCH/package"
expect_rc 1 "failed start"
expect_out "the start-up failed: the scripts did not start" "failed start"
expect_out "module 'Main' not found" "failed start"
