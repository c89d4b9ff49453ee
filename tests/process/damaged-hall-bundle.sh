#!/usr/bin/env bash
# A hall bundle damaged in the data folder (truncated, a byte changed) is copied again from the
# app package on the next start, which reaches the hall. One the package cannot replace ends the
# start with one line that names the file, what is wrong and what to do.
source "$(dirname "$0")/lib.sh"
copy_package
data="$SCRATCH/d"
bundle="$data/Data/hall_lua.u3d"
app 60 --headless --frames 60 --data "$data" --package "$SCRATCH/package"
expect_rc 0 "first start"
size=$(stat -c %s "$bundle")
for how in truncate flip; do
  case $how in
    truncate) truncate -s $(( size / 2 )) "$bundle" ;;
    flip) flip_byte "$bundle" $(( size - 3 )) ;;
  esac
  cmp -s "$bundle" "$SCRATCH/package/hall_lua.u3d" && fail "$how: the bundle was not damaged"
  app 60 --headless --frames 60 --data "$data" --package "$SCRATCH/package"
  expect_rc 0 "start after the bundle was damaged ($how)"
  grep -qF "[Log]Hall scripts starting" "$data/outLog.txt" || fail "$how: the start did not reach the hall: $(tail -c 2000 "$data/outLog.txt")"
  grep -qF "[Warn]Bundle $bundle failed its check" "$data/outLog.txt" || fail "$how: the recovery was not logged: $(tail -c 2000 "$data/outLog.txt")"
  cmp -s "$bundle" "$SCRATCH/package/hall_lua.u3d" || fail "$how: the damaged bundle was not copied again"
done
# The package's own copy damaged too: nothing to recover from.
truncate -s $(( size / 2 )) "$bundle"
flip_byte "$SCRATCH/package/hall_lua.u3d" $(( size - 3 ))
err=$(timeout -k 5 60 dotnet "$APP_DLL" --headless --frames 60 --data "$data" --package "$SCRATCH/package" 2>&1 >/dev/null); rc=$?
[ "$rc" -eq 1 ] || fail "unrecoverable bundle: exit code $rc, expected 1: $err"
said=$(grep '^App: ' <<<"$err")
[ "$(wc -l <<<"$said")" -eq 1 ] || fail "unrecoverable bundle: the app's own message is not one line: $err"
for text in "Bundle $bundle is damaged (truncated: " "could not be recovered: the app package's copy is damaged too" "Deleting the data folder $data starts afresh."; do
  grep -qF -- "$text" <<<"$said" || fail "unrecoverable bundle: the message lacks \"$text\": $err"
done
exit 0
