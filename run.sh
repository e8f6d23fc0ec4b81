#!/usr/bin/env bash
# Builds and starts the app. With no server configured it runs on the embedded content server.
# Options: --server URL, --test-server URL, --data-dir DIR, --dev, --headless, --script FILE.
# Relative paths (a script, its shots) are taken from the directory you run this from.
# The build runs only when a source file is newer than the built program (BRIMWELL_BUILD=1 forces it).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
"$here/scripts/deps.sh"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
built="$here/src/Brimwell.Desktop/bin/Release/net10.0/brimwell.dll"
stale() {
  [ "${BRIMWELL_BUILD:-}" = 1 ] && return 0
  [ -f "$built" ] || return 0
  # Anything the build reads: sources, project files, embedded data, the shared build settings.
  [ -n "$(find "$here/src" "$here/Directory.Build.props" "$here/Directory.Packages.props" \
      \( -name bin -o -name obj \) -prune -o -type f -newer "$built" -print -quit)" ]
}
if stale; then
  dotnet build "$here/src/Brimwell.Desktop" -c Release -nologo -v q >&2
  # A build that had nothing to do leaves the program's time as it was: mark it as checked now.
  touch "$built"
fi
exec dotnet "$built" "$@"
