# Used by test.sh: builds the package and checks it as a user would meet it.

# check_package — makes the Debian package and the tarball (scripts/package.sh), installs the package
# with dpkg -i into an empty folder of its own (its own dpkg database; dependencies are checked against
# this machine's packages instead), and then, with no .NET SDK on the PATH: `pellamoor --help`, one
# frame of the app captured under Xvfb, `pellamoor-service --help` and a service start answering
# /healthz, the tarball's launcher, the desktop entry and AppStream metadata validated where the
# validators are installed, and both systemd units with `systemd-analyze verify` where it exists.
# Returns non-zero on the first failure, saying what failed.
check_package() {
  local work dist inst deb tarball status=0
  work=$(mktemp -d)
  chmod 755 "$work"
  dist=$work/dist
  if ! scripts/package.sh --out "$dist" >"$work/paths" 2>"$work/package.log"; then
    cat "$work/package.log" >&2
    rm -rf "$work"
    return 1
  fi
  deb=$(grep '\.deb$' "$work/paths")
  tarball=$(grep '\.tar\.gz$' "$work/paths")
  echo "package: $(basename "$deb") ($(du -h "$deb" | cut -f1)), $(basename "$tarball") ($(du -h "$tarball" | cut -f1))"

  _package_steps "$work" "$deb" "$tarball" || status=1
  [ -n "${xvfb_pid:-}" ] && { kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; xvfb_pid=; } || true
  rm -rf "$work"
  return $status
}

_package_fail() {
  echo "package: $*" >&2
  return 1
}

_package_steps() {
  local work=$1 deb=$2 tarball=$3 inst=$1/inst path=$1/bin group found alternative
  # dpkg -i into the empty folder: a database of its own, nothing of the machine's touched.
  mkdir -p "$inst/var/lib/dpkg/updates" "$inst/var/lib/dpkg/info"
  : >"$inst/var/lib/dpkg/status"
  local force=(--force-depends)
  [ "$(id -u)" -eq 0 ] || force+=(--force-not-root)
  dpkg "${force[@]}" --instdir="$inst" --admindir="$inst/var/lib/dpkg" --log=/dev/null -i "$deb" >"$work/dpkg.log" 2>&1 ||
    { cat "$work/dpkg.log" >&2; _package_fail "dpkg -i into $inst failed"; return 1; }
  # Each dependency (one of its alternatives) names a package this Debian has installed.
  while IFS= read -r group; do
    found=false
    for alternative in ${group//|/ }; do
      dpkg-query -W -f='${Status}' "$alternative" 2>/dev/null | grep -q "install ok installed" && found=true
    done
    $found || _package_fail "dependency '$group' is not installed here (a wrong name?)" || return 1
  done < <(dpkg-deb -f "$deb" Depends | tr ',' '\n' | sed 's/^ *//; s/ *$//')

  # A PATH with everything of the machine's but dotnet.
  mkdir -p "$path"
  local dir file name
  for dir in /usr/local/bin /usr/bin /bin; do
    for file in "$dir"/*; do
      name=${file##*/}
      [ "$name" = dotnet ] || [ -e "$path/$name" ] || ln -s "$file" "$path/$name"
    done
  done
  local run=(env -i "PATH=$path" "HOME=$work/home" ALSOFT_DRIVERS=null LIBGL_ALWAYS_SOFTWARE=1)
  mkdir -p "$work/home"

  "${run[@]}" "$inst/usr/bin/pellamoor" --help >"$work/help.txt" 2>&1 ||
    { cat "$work/help.txt" >&2; _package_fail "pellamoor --help failed"; return 1; }
  grep -q "^Usage: pellamoor" "$work/help.txt" || _package_fail "pellamoor --help printed no usage" || return 1
  echo "package: pellamoor --help answers without the SDK"

  # One frame in a window on a virtual display.
  local display n
  for n in $(seq 120 199); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then display=":$n"; break; fi
  done
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.05; done
  printf 'wait 1\ncapture %s\nquit\n' "$work/frame.png" >"$work/frame.script"
  timeout 60 "${run[@]}" "DISPLAY=$display" "$inst/usr/bin/pellamoor" --data-dir "$work/data" --automation "$work/frame.script" >"$work/frame.log" 2>&1 ||
    { tail -n 30 "$work/frame.log" >&2; _package_fail "the installed app did not show and capture a frame"; return 1; }
  local size
  size=$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$work/frame.png") ||
    _package_fail "no frame was saved" || return 1
  echo "package: the installed app drew its first frame ($size) under Xvfb"

  # The service: its launcher, the options file, an answer on /healthz, a clean stop.
  "${run[@]}" "$inst/usr/bin/pellamoor-service" --help >"$work/service-help.txt" 2>&1 ||
    { cat "$work/service-help.txt" >&2; _package_fail "pellamoor-service --help failed"; return 1; }
  local port pid healthy=false
  port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
  "${run[@]}" "PELLAMOOR_SERVICE_CONFIG=$inst/etc/pellamoor/service.conf" "$inst/usr/bin/pellamoor-service" \
    --data-dir "$work/service" --urls "http://127.0.0.1:$port" --gift-effects off >"$work/service.log" 2>&1 &
  pid=$!
  for _ in $(seq 200); do
    curl -fsS "http://127.0.0.1:$port/healthz" >/dev/null 2>&1 && { healthy=true; break; }
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  kill -TERM "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  $healthy || { tail -n 30 "$work/service.log" >&2; _package_fail "pellamoor-service did not answer /healthz"; return 1; }
  echo "package: pellamoor-service answered /healthz with the options file, and stopped on SIGTERM"

  # The tarball's tree runs from wherever it is unpacked.
  mkdir -p "$work/tar"
  tar -C "$work/tar" -xzf "$tarball"
  "${run[@]}" "$work/tar/usr/bin/pellamoor" --help >/dev/null 2>&1 || _package_fail "the tarball's pellamoor --help failed" || return 1

  if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate "$inst"/usr/share/applications/*.desktop || _package_fail "the desktop entry is not valid" || return 1
  fi
  if command -v appstreamcli >/dev/null 2>&1; then
    appstreamcli validate --no-net "$inst"/usr/share/metainfo/*.metainfo.xml >"$work/appstream.log" 2>&1 ||
      { cat "$work/appstream.log" >&2; _package_fail "the AppStream metadata is not valid"; return 1; }
  fi
  if command -v systemd-analyze >/dev/null 2>&1; then
    # The units name /usr/bin/pellamoor-service: checked against the one in the folder.
    local scope unit
    mkdir -p "$work/units" "$work/runtime"
    chmod 700 "$work/runtime"
    for scope in system user; do
      unit=$work/units/$scope/pellamoor-service.service
      mkdir -p "${unit%/*}"
      sed "s#^ExecStart=/usr/bin/#ExecStart=$inst/usr/bin/#" "$inst/usr/lib/systemd/$scope/pellamoor-service.service" >"$unit"
      if [ "$scope" = user ]; then
        XDG_RUNTIME_DIR=$work/runtime systemd-analyze verify --user "$unit" >"$work/verify.log" 2>&1
      else
        systemd-analyze verify "$unit" >"$work/verify.log" 2>&1
      fi || { cat "$work/verify.log" >&2; _package_fail "systemd-analyze verify of the $scope unit failed"; return 1; }
    done
    echo "package: both systemd units verify"
  fi
  echo "package: installed and checked"
}
