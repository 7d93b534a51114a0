#!/usr/bin/env bash
# Measures resident memory (VmRSS of /proc/PID/status) of the app on its main page and of a bare
# MonoGame window of the same package version (bench/BareWindow) after its first frame, both started
# the same way on the same display. The app runs with its embedded local service and the data
# directory of a returning, signed-in user; it is measured once the main page is shown and the
# automation has waited SETTLE seconds more. Prints every round and the medians as a ratio.
#   bench/memory.sh [ROUNDS [SETTLE_SECONDS]]   (default 3 rounds, 3 s)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
settle=${2:-3}
source bench/lib/window-bench.sh

work=$(mktemp -d -t pellamoor-memory-XXXXXX)
pid=
cleanup() {
  [ -n "$pid" ] && { kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; } || true
  stop_display
  rm -rf "$work"
}
trap cleanup EXIT
prepare_windows
sign_in_once "$work/data"

rss_mb() { awk '$1 == "VmRSS:" {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }
# wait_for FILE PATTERN — until FILE has a line matching PATTERN (at most 30 s).
wait_for() {
  for _ in $(seq 300); do
    grep -q "$2" "$1" 2>/dev/null && return 0
    kill -0 "$pid" 2>/dev/null || return 1
    sleep 0.1
  done
  return 1
}

cat >"$work/steps.txt" <<STEPS
wait 4
dump $work/shown.txt
wait $settle
dump $work/settled.txt
STEPS
bares=() apps=()
for round in $(seq "$rounds"); do
  dotnet "$bare" --stay >"$work/bare.log" 2>&1 &
  pid=$!
  wait_for "$work/bare.log" "first frame" || { echo "the bare window did not show" >&2; exit 1; }
  sleep "$settle"
  b=$(rss_mb "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=

  rm -f "$work/shown.txt" "$work/settled.txt"
  dotnet "$app" --data-dir "$work/data" --automation "$work/steps.txt" >"$work/app.log" 2>&1 &
  pid=$!
  wait_for "$work/settled.txt" . || { echo "the app did not get through its steps (log: $work/app.log)" >&2; exit 1; }
  grep -q "MainPage" "$work/shown.txt" || { echo "the main page was not shown" >&2; exit 1; }
  a=$(rss_mb "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
  echo "round $round: bare window $b MB, app on its main page $a MB"
  bares+=("$b") apps+=("$a")
done
b=$(median "${bares[@]}") a=$(median "${apps[@]}")
awk -v b="$b" -v a="$a" 'BEGIN { printf "resident memory, medians: bare window %d MB; app %d MB = %.2f×\n", b, a, a / b }'
