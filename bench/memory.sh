#!/usr/bin/env bash
# Measures resident memory (VmRSS of /proc/PID/status) of the app on its main page and of a bare
# MonoGame window of the same package version (bench/BareWindow), built for the JIT and natively,
# after its first frame, all started on the same display. The app runs as scripts/run.sh runs it
# (natively where the machine can build it) with its embedded local service and the data directory of
# a returning, signed-in user; it is measured once the main page is shown and the automation has
# waited SETTLE seconds more. Prints every round and the medians as ratios to both bare windows.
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
# bare_rss CMD… — the resident memory of a bare window SETTLE seconds after its first frame.
bare_rss() {
  "$@" --stay >"$work/bare.log" 2>&1 &
  pid=$!
  wait_for "$work/bare.log" "first frame" || { echo "the bare window did not show" >&2; exit 1; }
  sleep "$settle"
  rss_mb "$pid"
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
}

bares=() natives=() apps=()
for round in $(seq "$rounds"); do
  b=$(bare_rss "${bare_run[@]}")
  n=0
  [ ${#bare_native_run[@]} -gt 0 ] && n=$(bare_rss "${bare_native_run[@]}")

  rm -f "$work/shown.txt" "$work/settled.txt"
  "${app_run[@]}" --data-dir "$work/data" --automation "$work/steps.txt" >"$work/app.log" 2>&1 &
  pid=$!
  wait_for "$work/settled.txt" . || { echo "the app did not get through its steps (log: $work/app.log)" >&2; exit 1; }
  grep -q "MainPage" "$work/shown.txt" || { echo "the main page was not shown" >&2; exit 1; }
  a=$(rss_mb "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
  echo "round $round: bare window $b MB (native $n MB), app ($app_kind) on its main page $a MB"
  bares+=("$b") natives+=("$n") apps+=("$a")
done
b=$(median "${bares[@]}") n=$(median "${natives[@]}") a=$(median "${apps[@]}")
awk -v b="$b" -v n="$n" -v a="$a" -v kind="$app_kind" 'BEGIN {
  printf "resident memory, medians: bare window %d MB; app (%s) %d MB = %.2f×\n", b, kind, a, a / b
  if (n > 0) printf "against the native bare window (%d MB): %.2f×\n", n, a / n }'
