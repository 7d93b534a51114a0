#!/usr/bin/env bash
# Builds the app for people who install it: a Debian package (pellamoor_VERSION_ARCH.deb) and a plain
# tarball (pellamoor-VERSION-RID.tar.gz) for other distributions, in dist/ (or --out DIR).
#
#   scripts/package.sh [--rid RID] [--out DIR] [--version VERSION] [--aot] [--no-ready-to-run]
#
# The app is published self-contained (no .NET needed on the machine), ahead-of-time compiled
# (ReadyToRun) unless --no-ready-to-run; --aot publishes a native build instead where the project
# supports one. Both lay out the same tree:
#   usr/bin/pellamoor, usr/bin/pellamoor-service       launchers, finding the program beside them
#   usr/lib/pellamoor/                                 the app (and the service's program)
#   usr/share/applications/org.pellamoor.Pellamoor.desktop  the launcher entry
#   usr/share/icons/hicolor/*/apps/pellamoor.{png,svg} icons drawn by packaging/IconArt
#   usr/share/metainfo/org.pellamoor.Pellamoor.metainfo.xml AppStream metadata
#   usr/lib/systemd/{system,user}/pellamoor-service.service
#   etc/pellamoor/service.conf                         the service's options
# Prints the paths of what it made, one a line, last.
set -euo pipefail
cd "$(dirname "$0")/.."

rid=
out=dist
version=
aot=false
ready_to_run=true
while [ $# -gt 0 ]; do
  case $1 in
    --rid) rid=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --version) version=$2; shift 2 ;;
    --aot) aot=true; shift ;;
    --no-ready-to-run) ready_to_run=false; shift ;;
    -h | --help) sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "package.sh: unknown option '$1' (--help lists them)" >&2; exit 2 ;;
  esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "$rid" ]; then
  rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" {print $2; exit}')
fi
case $rid in
  linux-x64) arch=amd64 ;;
  linux-arm64) arch=arm64 ;;
  *) echo "package.sh: packages are made for linux-x64 and linux-arm64, not '$rid'" >&2; exit 2 ;;
esac
if [ -z "$version" ]; then
  # A Debian version must start with a digit and grow: the number of commits does.
  version="0.$(git rev-list --count HEAD 2>/dev/null || echo 0)"
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
root=$work/root
lib=$root/usr/lib/pellamoor
mkdir -p "$out" "$lib" "$root/usr/bin"
log=$work/publish.log

publish() { # project output extra-properties…
  local project=$1 output=$2
  shift 2
  if ! dotnet publish "$project" -c Release -r "$rid" --self-contained true -p:DebugType=none -o "$output" "$@" >>"$log" 2>&1; then
    grep -E "error|Error" "$log" | sort -u | tail -n 30 >&2
    echo "package.sh: publishing $project failed" >&2
    exit 1
  fi
}

echo "package.sh: publishing the app for $rid ($($aot && echo native || ($ready_to_run && echo ReadyToRun || echo IL)))" >&2
if $aot; then
  publish src/Pellamoor.Desktop/Pellamoor.Desktop.csproj "$lib" -p:PublishAot=true
  # A native app carries no runtime to share: the service gets one of its own beside it.
  publish src/Pellamoor.LocalService/Pellamoor.LocalService.csproj "$lib/service" -p:PublishReadyToRun=$ready_to_run
else
  publish src/Pellamoor.Desktop/Pellamoor.Desktop.csproj "$lib" -p:PublishReadyToRun=$ready_to_run
  # The app holds the service's assemblies and the same runtime: its own entry point is all it adds.
  publish src/Pellamoor.LocalService/Pellamoor.LocalService.csproj "$lib" -p:PublishReadyToRun=$ready_to_run
fi
[ -x "$lib/Pellamoor" ] || { echo "package.sh: the publish made no $lib/Pellamoor" >&2; exit 1; }

install -m 755 packaging/pellamoor.sh "$root/usr/bin/pellamoor"
install -m 755 packaging/pellamoor-service.sh "$root/usr/bin/pellamoor-service"
install -D -m 644 packaging/org.pellamoor.Pellamoor.desktop "$root/usr/share/applications/org.pellamoor.Pellamoor.desktop"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%F)/" packaging/org.pellamoor.Pellamoor.metainfo.xml |
  install -D -m 644 /dev/stdin "$root/usr/share/metainfo/org.pellamoor.Pellamoor.metainfo.xml"
install -D -m 644 packaging/systemd/pellamoor-service.system.service "$root/usr/lib/systemd/system/pellamoor-service.service"
install -D -m 644 packaging/systemd/pellamoor-service.user.service "$root/usr/lib/systemd/user/pellamoor-service.service"
install -D -m 644 packaging/service.conf "$root/etc/pellamoor/service.conf"
if ! dotnet run --project packaging/IconArt -c Release -- "$root/usr/share/icons" >>"$log" 2>&1; then
  tail -n 20 "$log" >&2
  echo "package.sh: drawing the icons failed" >&2
  exit 1
fi
install -D -m 644 /dev/stdin "$root/usr/share/doc/pellamoor/copyright" <<'COPYRIGHT'
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: pellamoor

Files: *
Copyright: the Pellamoor developers
License: proprietary
 The .NET runtime and the libraries inside usr/lib/pellamoor keep their own licences (MIT and others);
 their notices are in usr/lib/pellamoor where they ship them.
COPYRIGHT

# Owner-writable, world-readable, whatever the umask of the build was.
find "$root" -type d -exec chmod 755 {} +
find "$root/usr/lib/pellamoor" -type f ! -perm -u+x -exec chmod 644 {} +

tarball=$out/pellamoor-$version-$rid.tar.gz
tar -C "$root" --owner=0 --group=0 --numeric-owner -czf "$tarball" usr etc

mkdir -p "$root/DEBIAN"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
cat >"$root/DEBIAN/control" <<CONTROL
Package: pellamoor
Version: $version
Architecture: $arch
Maintainer: Pellamoor developers <pellamoor@localhost>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76 | libicu-dev, libgl1, fonts-dejavu-core, fonts-droid-fallback, ffmpeg
Recommends: fonts-symbola, dbus-user-session | dbus-x11, gnome-keyring | keepassxc | kwalletmanager, xclip
Suggests: postgresql, redis-server
Section: net
Priority: optional
Description: chat and dating app, with its own local service
 Sign in with a phone number, browse people who are online or in your city, open their profiles
 and albums, follow them, and chat one to one in real time, with voice messages and gifts.
 .
 The package also carries the service the app talks to: pellamoor-service, with systemd units for
 the system and for a user, reading its options from /etc/pellamoor/service.conf.
CONTROL
echo /etc/pellamoor/service.conf >"$root/DEBIAN/conffiles"
deb=$out/pellamoor_${version}_$arch.deb
dpkg-deb --root-owner-group -Zgzip --build "$root" "$deb" >/dev/null

echo "$deb"
echo "$tarball"
