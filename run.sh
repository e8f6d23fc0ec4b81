#!/usr/bin/env bash
# Builds and starts the app. With no server configured it runs on the embedded content server.
# Options: --server URL, --test-server URL, --data-dir DIR, --dev, --headless, --script FILE.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Brimwell.Desktop -c Release -nologo -v q >&2
exec dotnet src/Brimwell.Desktop/bin/Release/net10.0/brimwell.dll "$@"
