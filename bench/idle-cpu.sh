#!/usr/bin/env bash
# Measures the processor time an idle window uses: starts the built app (under its own Xvfb when no
# display is set), lets start-up settle, then reads /proc/PID/stat (utime + stime) over a window of
# seconds. Prints the figure as a percentage of one core.
#   bench/idle-cpu.sh [SETTLE_SECONDS [MEASURE_SECONDS]] [-- app options]
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/lib/window-bench.sh
settle=${1:-4}
measure=${2:-5}
shift $(( $# > 2 ? 2 : $# )) || true
[ "${1:-}" = "--" ] && shift

app=src/Pellamoor.Desktop/bin/Release/net10.0/Pellamoor.dll
[ -f "$app" ] || dotnet build src/Pellamoor.Desktop -c Release 2>&1 | tail -n 2

cleanup() {
  [ -n "${app_pid:-}" ] && kill "$app_pid" 2>/dev/null || true
  stop_display
}
trap cleanup EXIT

start_display

dotnet "$app" --quit-after $((settle + measure + 5)) "$@" >/dev/null 2>&1 &
app_pid=$!
sleep "$settle"
ticks() { awk '{print $14 + $15}' "/proc/$app_pid/stat"; }
hz=$(getconf CLK_TCK)
before=$(ticks)
sleep "$measure"
after=$(ticks)
awk -v t=$((after - before)) -v hz="$hz" -v s="$measure" \
  'BEGIN { printf "idle window: %.2f s of processor time in %d s = %.2f%% of one core\n", t / hz, s, 100 * t / hz / s }'
