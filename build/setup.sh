#!/usr/bin/env bash
# Installs the Debian packages the host needs at run time and for tests, when missing.
set -euo pipefail
pkgs=(libluajit-5.1-2 lua-cjson lua-lpeg lua-socket lua-bitop xvfb xauth libgl1-mesa-dri
      fonts-dejavu-core fonts-wqy-microhei xclip xdotool openssl zip unzip nginx-light
      protobuf-compiler python3-protobuf)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo="sudo"
  echo "Installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "dotnet SDK 10 is required on PATH" >&2; exit 1; }
# Test peers: the pinned npm packages under tests/ (the WebSocket server), installed from the lock.
if command -v npm >/dev/null; then
  tests_dir="$(cd "$(dirname "$0")/../tests" && pwd)"
  if [ ! -f "$tests_dir/node_modules/.package-lock.json" ] || ! cmp -s "$tests_dir/package-lock.json" "$tests_dir/node_modules/.package-lock.json.src" 2>/dev/null; then
    (cd "$tests_dir" && npm ci --no-audit --no-fund --loglevel=error >/dev/null && cp package-lock.json node_modules/.package-lock.json.src)
  fi
fi
