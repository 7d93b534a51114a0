#!/usr/bin/env bash
# Measures how soon the first frame is on screen, counted from the process's start, for the app and
# for a bare MonoGame window of the same package version (bench/BareWindow), built for the JIT
# (dotnet BareWindow.dll) and natively, on the same display. The app runs as scripts/run.sh runs it
# (natively where the machine can build it), with its embedded local service, once with the data
# directory of a returning, signed-in user and once with a fresh one. Prints every round and the
# medians as ratios to both bare windows.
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
bares=() natives=() existing=() fresh=()
for round in $(seq "$rounds"); do
  b=$("${bare_run[@]}" | first_frame)
  n=0
  [ ${#bare_native_run[@]} -gt 0 ] && n=$("${bare_native_run[@]}" | first_frame)
  e=$("${app_run[@]}" --data-dir "$work/existing" --quit-after 1 2>&1 | first_frame)
  f=$("${app_run[@]}" --data-dir "$work/fresh-$round" --quit-after 1 2>&1 | first_frame)
  [ -n "$b" ] && [ -n "$n" ] && [ -n "$e" ] && [ -n "$f" ] || { echo "round $round: a window reported no first frame" >&2; exit 1; }
  echo "round $round: bare window $b ms (native $n ms), app ($app_kind, existing data) $e ms, app (fresh data) $f ms"
  bares+=("$b") natives+=("$n") existing+=("$e") fresh+=("$f")
done
b=$(median "${bares[@]}") n=$(median "${natives[@]}") e=$(median "${existing[@]}") f=$(median "${fresh[@]}")
awk -v b="$b" -v n="$n" -v e="$e" -v f="$f" -v kind="$app_kind" 'BEGIN {
  printf "first frame, medians: bare window %d ms; app (%s) with existing data %d ms = %.2f×; with fresh data %d ms = %.2f×\n", b, kind, e, e / b, f, f / b
  if (n > 0) printf "against the native bare window (%d ms): existing data %.2f×, fresh data %.2f×\n", n, e / n, f / n }'
