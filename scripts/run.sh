#!/usr/bin/env bash
# Installs what the app needs where it can (fonts with Latin and Chinese glyphs, ffmpeg, and a virtual
# display when there is no real one), builds the app and starts it. Arguments pass through to the app
# (scripts/run.sh --help lists them). Without a display the app runs under Xvfb, and this says so.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/setup.sh
source scripts/lib/build.sh

headless=false
if [ "$(uname -s)" = Linux ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  headless=true
fi

packages=(fonts-dejavu-core fonts-droid-fallback fonts-symbola ffmpeg)
$headless && packages+=(xvfb xauth libgl1-mesa-dri)
if command -v dpkg-query >/dev/null 2>&1; then
  ensure_packages "${packages[@]}" || echo "Going on without them: the app says what it cannot do." >&2
else
  echo "Make sure these are installed: a font with Latin letters (DejaVu Sans), a font with Chinese glyphs" \
    "(Droid Sans Fallback), and ffmpeg$($headless && echo ", and Xvfb for a virtual display")." >&2
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is needed to build the app: install it (Debian: the dotnet-sdk-10.0 package) and try again." >&2
  exit 1
fi

build_app || exit 1

xvfb_pid=
app_pid=
cleanup() {
  [ -n "$app_pid" ] && kill -TERM "$app_pid" 2>/dev/null || true
  # Waited for, so the server has removed its lock file and socket before this script ends.
  [ -n "$xvfb_pid" ] && { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; } || true
}
trap cleanup EXIT

if $headless; then
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "There is no display and no Xvfb to make a virtual one: install xvfb (Debian: apt-get install xvfb), or run on a desktop." >&2
    exit 1
  fi
  display=
  for n in $(seq 99 199); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
  done
  [ -n "$display" ] || { echo "No free display number for Xvfb." >&2; exit 1; }
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do
    [ -e "/tmp/.X11-unix/X${display#:}" ] && break
    kill -0 "$xvfb_pid" 2>/dev/null || { echo "Xvfb did not start on $display." >&2; exit 1; }
    sleep 0.05
  done
  export DISPLAY=$display LIBGL_ALWAYS_SOFTWARE=1
  echo "No display found: running under a virtual display (Xvfb $DISPLAY). Nothing is shown on screen;" \
    "--capture FILE saves the last frame as a picture." >&2
fi

# In the background so a SIGTERM to this script reaches the app, which then quits in order; stdin is
# passed on explicitly for --automation -.
"${app_run[@]}" "$@" <&0 &
app_pid=$!
trap 'kill -TERM "$app_pid" 2>/dev/null || true' TERM INT
status=0
while true; do
  wait "$app_pid" && status=0 || status=$?
  kill -0 "$app_pid" 2>/dev/null || break
done
app_pid=
exit "$status"
