#!/bin/bash
# Peak memory of one long rush against a short one, each in its own process (headless, game time).
# Usage: bench/rush-memory.sh [SHORT_MINUTES] [LONG_MINUTES]   (defaults 1 and 30), from the project's root.
# Fails when the long rush's peak working set or largest live heap is more than 10 % above the short one's.
set -eu
short=${1:-1}; long=${2:-30}
dotnet build bench/Zorvik.Bench -c Release -nologo -v q >/dev/null
run() { dotnet bench/Zorvik.Bench/bin/Release/net10.0/Zorvik.Bench.dll rush-memory "$1"; }
a=$(run "$short"); b=$(run "$long")
echo "--- $short min"; echo "$a"; echo "--- $long min"; echo "$b"
get() { echo "$1" | sed -n "s/^$2=//p"; }
status=0
for key in peak_working_set_mb max_live_heap_mb; do
  ratio=$(awk -v s="$(get "$a" $key)" -v l="$(get "$b" $key)" 'BEGIN { printf "%.3f", l / s }')
  echo "$key: ${long} min / ${short} min = $ratio"
  awk -v r="$ratio" 'BEGIN { exit !(r <= 1.10) }' || { echo "$key grew by more than 10 %"; status=1; }
done
exit $status
