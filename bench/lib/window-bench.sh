# Shared by the start-up and memory benchmarks: the app and the bare reference window built, a
# virtual display when there is none, and a data directory of a signed-in user.

# prepare_windows — builds the app as scripts/run.sh does (app_run: the native build where the
# machine can make it, else the JIT build; app_kind says which) and the bare window twice: for the
# JIT (bare_run) and natively (bare_native_run, empty when it cannot be built). Starts Xvfb when no
# display is set (stopped by stop_display) and exports the display settings.
prepare_windows() {
  source scripts/lib/build.sh
  build_app || exit 1
  echo "The app runs as its $app_kind build."
  dotnet build bench/BareWindow -c Release >/dev/null 2>&1 || { echo "The bare window does not build: dotnet build bench/BareWindow" >&2; exit 1; }
  bare=bench/BareWindow/bin/Release/net10.0/BareWindow.dll
  bare_run=(dotnet "$bare")
  bare_native_run=()
  if build_native BareWindow bench/BareWindow/BareWindow.csproj bench/BareWindow/bin/Release/native; then
    bare_native_run=(bench/BareWindow/bin/Release/native/BareWindow)
  else
    echo "No native bare window: $native_failure." >&2
  fi
  start_display
}

# start_display — starts Xvfb on a free display number when no display is set (its pid in xvfb_pid,
# stopped by stop_display) and exports the display settings; software GL either way.
start_display() {
  xvfb_pid=
  if [ -z "${DISPLAY:-}" ]; then
    local n display=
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
}

# Waited for, so the server has removed its lock file and socket before the script ends.
stop_display() {
  [ -n "${xvfb_pid:-}" ] && { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; } || true
}

# sign_in_steps — prints the automation steps that sign a new account in: the agreement, the quick
# entry and the first profile page.
sign_in_steps() {
  cat <<'STEPS'
wait 1
tap **/agreeBtn
wait 1
tap **/argeenToggle
tap **/phoneQuickEnterBtn
wait 3
tapif **/commonToastPanel/**/enter
wait 0.5
tap **/FirstInfoSetPage/**/enterBtn
STEPS
}

# gift_effects_made DIR LOG — true once the local service in DIR has made its gift effect videos
# (one per gift thumbnail), or LOG says it cannot (no ffmpeg, ffmpeg failing). It makes them once,
# at the first start, for seconds of processor time: a measurement of a steady app starts after.
gift_effects_made() {
  local files=$1/local-service/files thumbs effects
  thumbs=$(find "$files" -maxdepth 1 -name 'gift-thumb-*.png' 2>/dev/null | wc -l)
  effects=$(find "$files" -maxdepth 1 -name 'gift-effect-*.mp4' 2>/dev/null | wc -l)
  { [ "$thumbs" -gt 0 ] && [ "$effects" -ge "$thumbs" ]; } || grep -qE "gifts: ffmpeg (is not installed|failed|took longer)" "$2" 2>/dev/null
}

# wait_for_gift_effects PID DIR LOG — until gift_effects_made (at most 180 s) or PID ends.
wait_for_gift_effects() {
  local _
  for _ in $(seq 1800); do
    gift_effects_made "$2" "$3" && return 0
    kill -0 "$1" 2>/dev/null || return 1
    sleep 0.1
  done
  echo "The gift effects were not made within 180 s (log: $3)." >&2
  return 1
}

# sign_in_once DIR — runs the app once with a fresh DIR and signs a new account in through the quick
# entry and the first profile page, so DIR is a returning user's: the next start opens the main page.
# The app quits once its service has made the gift effects, so no later start makes them.
sign_in_once() {
  local steps pid status=0
  steps=$(mktemp)
  sign_in_steps >"$steps"
  "${app_run[@]}" --data-dir "$1" --grant location,microphone,notifications --automation "$steps" >"$1.sign-in.log" 2>&1 &
  pid=$!
  wait_for_gift_effects "$pid" "$1" "$1.sign-in.log" || status=1
  # The window quits on SIGTERM and keeps what it has (the login, the chat cache).
  kill "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null || status=1
  rm -f "$steps"
  [ "$status" = 0 ] || { echo "Signing in failed (log: $1.sign-in.log)." >&2; return 1; }
}

# median N… — the middle value (the lower middle for an even count).
median() { printf '%s\n' "$@" | sort -n | awk '{v[NR] = $1} END {print v[int((NR + 1) / 2)]}'; }
