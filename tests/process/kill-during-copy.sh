#!/usr/bin/env bash
# A process stopped in the middle of writing a copied bundle (here by a file-size limit smaller
# than the bundle) leaves no torn file under the bundle's name, and the next start copies again.
source "$(dirname "$0")/lib.sh"
copy_package
head -c 3000000 /dev/urandom > "$SCRATCH/package/zz_big.u3d"
printf 'zz_big.u3d=extend\n' >> "$SCRATCH/package/AssetsList.ini"
data="$SCRATCH/d"
# 1024 blocks of 1 KiB: every small file fits, the big bundle does not, and the kernel ends the
# process (SIGXFSZ) in the middle of its write. The runtime's double-mapped code memory would
# also meet the limit, so it is switched off for this run.
out=$( (ulimit -f 1024; export DOTNET_EnableWriteXorExecute=0
        exec timeout -k 5 60 dotnet "$APP_DLL" --headless --frames 120 --data "$data" --package "$SCRATCH/package") 2>&1); rc=$?
[ -f "$data/Data/AssetsList.ini" ] || fail "the limited run never started its copy (exit code $rc): ${out:0:2000}"
[ "$rc" -ne 0 ] || fail "the limited run was not stopped by the file-size limit"
[ -f "$data/Data/buildtime.txt" ] && fail "the stamp was written although the copy did not finish"
for f in "$data"/Data/*.u3d "$data"/Data/AssetsList.ini; do
  [ -e "$f" ] || continue
  cmp -s "$f" "$SCRATCH/package/$(basename "$f")" || fail "torn file $(basename "$f"): $(stat -c %s "$f") bytes of $(stat -c %s "$SCRATCH/package/$(basename "$f")")"
done
app 60 --headless --frames 120 --data "$data" --package "$SCRATCH/package"
expect_rc 0 "the start after the interrupted one"
cmp -s "$data/Data/zz_big.u3d" "$SCRATCH/package/zz_big.u3d" || fail "the next start did not copy the big bundle again"
[ -f "$data/Data/buildtime.txt" ] || fail "the next start wrote no stamp"
leftover=$(find "$data/Data" -name '*.copying')
[ -z "$leftover" ] || fail "the next start left temporary files: $leftover"
