# Shared by the process tests: the built app, a scratch folder, checks that fail with a reason.
# Sourced by each test script; a test passes when its script exits 0.
set -uo pipefail
# VELMORA_ROOT runs the tests against another checkout's build (to show a fault on an older one).
ROOT="${VELMORA_ROOT:-$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)}"
APP_DLL="$ROOT/src/App/bin/Release/net10.0/App.dll"
PACK_DLL="$ROOT/tools/Pack/bin/Release/net10.0/Pack.dll"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
[ -f "$APP_DLL" ] || { echo "the app is not built: $APP_DLL"; exit 1; }
SCRATCH="$(mktemp -d /tmp/velmora-process.XXXXXX)"
trap 'rm -rf "$SCRATCH"' EXIT

fail() { echo "FAIL: $*"; exit 1; }

# app SECONDS ARGS...: runs the app with a time bound; its exit code is in $rc, its output in $out.
app() {
  local limit=$1; shift
  out=$(timeout -k 5 "$limit" dotnet "$APP_DLL" "$@" 2>&1); rc=$?
}

expect_rc() { [ "$rc" -eq "$1" ] || fail "$2: exit code $rc, expected $1; output: ${out:0:2000}"; }
expect_out() { grep -qF -- "$1" <<<"$out" || fail "$2: output lacks \"$1\"; output: ${out:0:2000}"; }
refute_out() { ! grep -qF -- "$1" <<<"$out" || fail "$2: output has \"$1\"; output: ${out:0:2000}"; }

# A copy of the built package in the scratch folder, to change without touching the build's.
copy_package() {
  [ -f "$ROOT/package/AssetsList.ini" ] || fail "no built package at $ROOT/package"
  cp -r "$ROOT/package" "$SCRATCH/package"
}

# flip_byte FILE OFFSET: changes one byte of the file in place (as a damaged disk would).
flip_byte() {
  local b; b=$(od -An -tu1 -j "$2" -N1 "$1" | tr -d ' ')
  printf "\\x$(printf %02x $(( b ^ 0x5A )))" | dd of="$1" bs=1 seek="$2" conv=notrunc status=none
}

# pack CONTENT PACKAGE: packs a content folder as the app's build does (knowing the app's
# component types); the packer's output is in $out, its exit code in $rc.
pack() {
  out=$(timeout -k 5 120 dotnet "$PACK_DLL" "$1" "$2" "$APP_DLL" 2>&1); rc=$?
}
