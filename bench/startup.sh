#!/usr/bin/env bash
# Measures how soon the first frame is on screen, counted from the process's start, for the app and
# for a bare MonoGame window of the same package version (bench/BareWindow), both started the same
# way (dotnet X.dll) on the same display. The app runs with its embedded local service, once with the
# data directory of a returning, signed-in user and once with a fresh one. Prints every round and the
# medians as ratios to the bare window.
#   bench/startup.sh [ROUNDS]   (default 3)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
source bench/lib/window-bench.sh

work=$(mktemp -d -t pellamoor-startup-XXXXXX)
trap 'stop_display; rm -rf "$work"' EXIT
prepare_windows
sign_in_once "$work/existing"

first_frame() { grep -o "first frame after [0-9]*" | awk '{print $4}' | head -n 1; }
bares=() existing=() fresh=()
for round in $(seq "$rounds"); do
  b=$(dotnet "$bare" | first_frame)
  e=$(dotnet "$app" --data-dir "$work/existing" --quit-after 1 2>&1 | first_frame)
  f=$(dotnet "$app" --data-dir "$work/fresh-$round" --quit-after 1 2>&1 | first_frame)
  [ -n "$b" ] && [ -n "$e" ] && [ -n "$f" ] || { echo "round $round: a window reported no first frame" >&2; exit 1; }
  echo "round $round: bare window $b ms, app (existing data) $e ms, app (fresh data) $f ms"
  bares+=("$b") existing+=("$e") fresh+=("$f")
done
b=$(median "${bares[@]}") e=$(median "${existing[@]}") f=$(median "${fresh[@]}")
awk -v b="$b" -v e="$e" -v f="$f" 'BEGIN {
  printf "first frame, medians: bare window %d ms; app with existing data %d ms = %.2f×; with fresh data %d ms = %.2f×\n", b, e, e / b, f, f / b }'
