# Shared by run.sh and test.sh: installs Debian packages that are missing, where it can.

# ensure_packages PKG… — installs the missing ones with apt-get when root; otherwise names them and
# returns non-zero so the caller can decide whether it can go on without them.
ensure_packages() {
  local missing=()
  local pkg
  for pkg in "$@"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing: ${missing[*]}"
    if ! { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"; } >/tmp/pellamoor-apt.log 2>&1; then
      echo "Could not install ${missing[*]} (see /tmp/pellamoor-apt.log)." >&2
      return 1
    fi
    return 0
  fi
  echo "Please install these Debian packages (or your system's equivalent): ${missing[*]}" >&2
  return 1
}
