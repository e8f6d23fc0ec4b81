#!/usr/bin/env bash
# Builds and starts the app. With no server configured it runs on the embedded content server.
# Options: --server URL, --test-server URL, --data-dir DIR, --dev, --headless, --script FILE.
# Relative paths (a script, its shots) are taken from the directory you run this from.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
"$here/scripts/deps.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build "$here/src/Brimwell.Desktop" -c Release -nologo -v q >&2
exec dotnet "$here/src/Brimwell.Desktop/bin/Release/net10.0/brimwell.dll" "$@"
