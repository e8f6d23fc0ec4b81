#!/usr/bin/env bash
# Runs every test. The last line is "N passed, N failed" (", N skipped" when some were).
set -uo pipefail
cd "$(dirname "$0")"
BRIMWELL_NEED_XVFB=1 BRIMWELL_NEED_AUDIO_TOOLS=1 BRIMWELL_NEED_OCR=1 BRIMWELL_NEED_MAIL_TOOLS=1 ./scripts/deps.sh || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export SDL_AUDIO_DRIVER="${SDL_AUDIO_DRIVER:-dummy}"
results=artifacts/test-results
# Screenshots and results of an earlier run must not stand in for this run's.
rm -rf artifacts; mkdir -p "$results"
dotnet build Brimwell.slnx -c Release -nologo -v q 2>&1 | tail -n 20
if [ "${PIPESTATUS[0]}" != 0 ]; then echo "build failed"; echo "0 passed, 1 failed"; exit 1; fi
# The code is as dotnet format leaves it (whitespace, style and the analyzers' fixes); a change it would
# make counts as one failure.
format_failed=0
if ! dotnet format Brimwell.slnx --verify-no-changes -v q > "$results/format.txt" 2>&1; then
  echo "dotnet format would change files (run: dotnet format Brimwell.slnx):"; head -n 20 "$results/format.txt"
  format_failed=1
fi
dotnet test Brimwell.slnx -c Release --no-build --nologo -v q \
  --logger "trx" --results-directory "$results" "$@"
rc=$?
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); p=${p:-0}
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line"); fl=${fl:-0}
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line"); t=${t:-0}
  e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line"); e=${e:-0}
  passed=$((passed + p)); failed=$((failed + fl)); skipped=$((skipped + t - e))
done
if [ $rc != 0 ] && [ $failed = 0 ]; then failed=1; fi
failed=$((failed + format_failed))
if [ $skipped -gt 0 ]; then echo "$passed passed, $failed failed, $skipped skipped"
else echo "$passed passed, $failed failed"; fi
[ $failed = 0 ]
