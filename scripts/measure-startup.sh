#!/usr/bin/env bash
# Time from process start to the first drawn frame and to the subject page, on the embedded
# default (in-process content server, fresh data folder per run unless --keep-data), headless.
# Usage: scripts/measure-startup.sh [RUNS] [--keep-data]
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-5}"
keep="${2:-}"
dotnet build src/Brimwell.Desktop -c Release -nologo -v q >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf 'waitpage Subject 60\n' > "$work/script.txt"
for i in $(seq 1 "$runs"); do
  data="$work/data"
  [ -n "$keep" ] || data="$work/data$i"
  dotnet src/Brimwell.Desktop/bin/Release/net10.0/brimwell.dll --headless --script "$work/script.txt" --data-dir "$data" 2>&1 \
    | sed -n 's/^first frame drawn \([0-9]*\) ms.*/\1/p; s/^subject page shown \([0-9]*\) ms.*/\1/p' | paste -sd' ' \
    | awk -v run="$i" '{ printf "run %d: first frame %s ms, subject page %s ms\n", run, $1, $2 }'
done
