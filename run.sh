#!/usr/bin/env bash
# Installs what is missing, builds, and runs the app in a window. Extra arguments go to the app
# (--headless, --data DIR, --frames N, --dev-overlay).
set -euo pipefail
cd "$(dirname "$0")"
build/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/App/App.csproj -c Release -nologo -v q
exec dotnet src/App/bin/Release/net10.0/App.dll "$@"
