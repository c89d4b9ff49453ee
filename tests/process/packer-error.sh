#!/usr/bin/env bash
# A broken content file: the packer names the file and the error and exits 1, and the build
# shows that message as an error (it once only said "exited with code 134").
source "$(dirname "$0")/lib.sh"
mkdir -p "$SCRATCH/content/bundles/b"
echo "not an image" > "$SCRATCH/content/bundles/b/broken.png"
out=$(timeout -k 5 60 dotnet "$PACK_DLL" "$SCRATCH/content" "$SCRATCH/package" 2>&1); rc=$?
expect_rc 1 "packer"
expect_out "broken.png" "packer"
expect_out "is not a PNG or JPEG image" "packer"
out=$(cd "$ROOT" && timeout -k 5 240 dotnet msbuild src/App/App.csproj -t:PackContent -p:Configuration=Release \
  -p:ContentDir="$SCRATCH/content" -p:PackageDir="$SCRATCH/package" -nologo -v q 2>&1); rc=$?
[ "$rc" -ne 0 ] || fail "the build passed over a broken content file"
expect_out "error : content $SCRATCH/content/bundles/b/broken.png" "build"
