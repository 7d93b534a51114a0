#!/usr/bin/env bash
# Measures the processor time an idle window uses: starts the built app (under its own Xvfb when no
# display is set), lets start-up settle, then reads /proc/PID/stat (utime + stime) over a window of
# seconds. Prints the figure as a percentage of one core.
#   bench/idle-cpu.sh [SETTLE_SECONDS [MEASURE_SECONDS]] [-- app options]
set -euo pipefail
cd "$(dirname "$0")/.."
settle=${1:-4}
measure=${2:-5}
shift $(( $# > 2 ? 2 : $# )) || true
[ "${1:-}" = "--" ] && shift

app=src/Pellamoor.Desktop/bin/Release/net10.0/Pellamoor.dll
[ -f "$app" ] || dotnet build src/Pellamoor.Desktop -c Release 2>&1 | tail -n 2

xvfb_pid=
cleanup() {
  [ -n "${app_pid:-}" ] && kill "$app_pid" 2>/dev/null || true
  # Waited for, so the server has removed its lock file and socket before this script ends.
  [ -n "$xvfb_pid" ] && { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; } || true
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 140); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=":$n"; break; }
  done
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY=$display
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
  echo "Using a virtual display ($DISPLAY)."
fi
export LIBGL_ALWAYS_SOFTWARE=1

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
