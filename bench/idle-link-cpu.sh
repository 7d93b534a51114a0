#!/usr/bin/env bash
# Measures the processor time of a signed-in, idle client whose chat link is open: starts the built
# app with a fresh data directory (under its own Xvfb when no display is set), signs a new account in
# through the quick entry and the first profile page by automation, waits until its service has made
# the gift effect videos (once per data directory, seconds of processor time, not idling), lets it
# settle, then reads
# /proc/PID/stat (utime + stime) over a window of seconds. The app runs its local service in the
# same process, so the figure includes the service's side of the link (its keep-alive frames).
# Prints the figure as a percentage of one core, and whether the link was open during the window;
# then the same for the bare window (bench/BareWindow, built for the JIT and natively, left open
# after its first frame) over a window of the same length, and the ratios.
#   bench/idle-link-cpu.sh [SETTLE_SECONDS [MEASURE_SECONDS]]
set -euo pipefail
cd "$(dirname "$0")/.."
source bench/lib/window-bench.sh
settle=${1:-12}
measure=${2:-10}

# PELLAMOOR_APP=jit measures the JIT build; otherwise the app runs as scripts/run.sh runs it.
source scripts/lib/build.sh
if [ "${PELLAMOOR_APP:-}" = jit ]; then
  app=src/Pellamoor.Desktop/bin/Release/net10.0/Pellamoor.dll
  [ -f "$app" ] || dotnet build src/Pellamoor.Desktop -c Release 2>&1 | tail -n 2
  app_run=(dotnet "$app") app_kind=jit
else
  build_app || exit 1
fi
echo "The app runs as its $app_kind build."

work=$(mktemp -d -t pellamoor-idle-link-XXXXXX)
cleanup() {
  # The app quits (closing its link) before its display goes away.
  [ -n "${app_pid:-}" ] && { kill "$app_pid" 2>/dev/null; wait "$app_pid" 2>/dev/null; } || true
  stop_display
  rm -rf "$work"
}
trap cleanup EXIT

start_display

sign_in_steps >"$work/steps.txt"

"${app_run[@]}" --data-dir "$work/data" --grant location,microphone,notifications \
  --automation "$work/steps.txt" >"$work/out.log" 2>&1 &
app_pid=$!
# The service makes its gift effect videos at this first start; the settling begins after them.
started=$SECONDS
wait_for_gift_effects "$app_pid" "$work/data" "$work/out.log" || exit 1
echo "the gift effects were made $((SECONDS - started)) s after the start"
sleep "$settle"
ticks() { awk '{print $14 + $15}' "/proc/$app_pid/stat"; }
hz=$(getconf CLK_TCK)
lines_before=$(wc -l <"$work/out.log")
before=$(ticks)
sleep "$measure"
after=$(ticks)
opened=$(grep -c "Connection open!" "$work/out.log" || true)
heard=$(tail -n +"$((lines_before + 1))" "$work/out.log" | grep -c "Received OnMessage!" || true)
awk -v t=$((after - before)) -v hz="$hz" -v s="$measure" \
  'BEGIN { printf "idle signed-in client: %.2f s of processor time in %d s = %.2f%% of one core\n", t / hz, s, 100 * t / hz / s }'
echo "link opened $opened time(s); $heard frame(s) received during the window"
kill "$app_pid" 2>/dev/null || true
if wait "$app_pid"; then status=0; else status=$?; fi
app_pid=
grep -E "chat link|Connection closed|线程结束啦" "$work/out.log" | tail -n 5 || true
echo "app exited with $status"

# bare_cpu CMD… — processor ticks of a bare window over the same window, after it has shown itself.
bare_cpu() {
  "$@" --stay >"$work/bare.log" 2>&1 &
  app_pid=$!
  for _ in $(seq 100); do grep -q "first frame" "$work/bare.log" && break; sleep 0.1; done
  sleep 2
  local b
  b=$(ticks)
  sleep "$measure"
  echo $(($(ticks) - b))
  kill "$app_pid"; wait "$app_pid" 2>/dev/null || true; app_pid=
}
dotnet build bench/BareWindow -c Release >/dev/null 2>&1 || { echo "The bare window does not build." >&2; exit 1; }
bare_jit=$(bare_cpu dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll)
bare_native=
if build_native BareWindow bench/BareWindow/BareWindow.csproj bench/BareWindow/bin/Release/native 2>/dev/null; then
  bare_native=$(bare_cpu bench/BareWindow/bin/Release/native/BareWindow)
fi
awk -v t=$((after - before)) -v j="$bare_jit" -v n="${bare_native:-0}" -v hz="$hz" -v s="$measure" 'BEGIN {
  printf "bare window (JIT): %.2f%% of one core; the app is %.2f× it\n", 100 * j / hz / s, (j > 0 ? t / j : 0)
  if (n > 0) printf "bare window (native): %.2f%% of one core; the app is %.2f× it\n", 100 * n / hz / s, t / n }'
