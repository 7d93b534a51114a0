#!/usr/bin/env bash
# Installs what the tests need (a virtual display, software OpenGL, fonts with Chinese glyphs, ffmpeg,
# a message bus daemon for the desktop notification test, a key store, the X tools the window tests
# read windows and press keys with, PostgreSQL and Redis for the local service) and runs every test
# project, then the local service's tests once more on PostgreSQL, then builds the Debian package,
# installs it into an empty folder and starts it there (scripts/lib/package-check.sh), and publishes
# the app for Windows and macOS.
# Exits non-zero on any failure.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/setup.sh
source scripts/lib/servers.sh
source scripts/lib/package-check.sh

ensure_packages xvfb xauth libgl1-mesa-dri fonts-dejavu-core fonts-droid-fallback fonts-symbola ffmpeg dbus-daemon gnome-keyring \
  x11-utils xdotool xclip postgresql redis-server ||
  echo "Some test dependencies are missing; the tests that need them will fail." >&2

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# A silent sound device for every test process: tests never make noise, with or without a sound card.
export ALSOFT_DRIVERS=null
build_log=$(mktemp)
if ! dotnet build Pellamoor.sln -c Release -warnaserror >"$build_log" 2>&1; then
  grep -E 'error|Error' "$build_log" | sort -u | head -n 50
  echo "Build failed." >&2
  exit 1
fi
tail -n 3 "$build_log"

# The native build, where the machine can make it: its window test runs once against it; every other
# test runs on the JIT build above.
source scripts/lib/build.sh
if build_native Pellamoor src/Pellamoor.Desktop/Pellamoor.Desktop.csproj src/Pellamoor.Desktop/bin/Release/native; then
  export PELLAMOOR_NATIVE_APP=$PWD/src/Pellamoor.Desktop/bin/Release/native/Pellamoor
else
  echo "No native build ($native_failure): its window test is skipped." >&2
fi

log=$(mktemp)
# A PostgreSQL and a Redis of the tests' own, on loopback ports, gone again at the end. The service
# is killed in the tests, never the database server, so the server need not sync to disk.
servers=$(mktemp -d)
chmod 755 "$servers"
trap 'stop_postgres "$servers/pg"; stop_redis "$servers/redis"; rm -rf "$servers"; rm -f "$log" "$build_log"' EXIT
pg_server=""
pg_port=$(free_port)
if PG_EXTRA_OPTIONS="-c fsync=off -c synchronous_commit=off -c max_connections=1000" start_postgres "$servers/pg" "$pg_port"; then
  pg_server="Host=127.0.0.1;Port=$pg_port;Username=pellamoor;Database=postgres"
  export TEST_CLUSTER_POSTGRES=$pg_server
else
  echo "PostgreSQL could not be started: the PostgreSQL pass and the two-process tests are skipped." >&2
fi
redis_port=$(free_port)
if start_redis "$servers/redis" "$redis_port"; then
  export TEST_REDIS_SERVER="redis://127.0.0.1:$redis_port"
else
  echo "Redis could not be started: the two-process tests are skipped." >&2
fi
status=0
for project in tests/*/*.csproj; do
  echo "== $(basename "$project" .csproj)"
  dotnet test "$project" -c Release --no-build --logger "console;verbosity=minimal" 2>&1 | tee -a "$log" ||
    status=1
done

# The store and chat tests once more, every test on a PostgreSQL database of its own.
if [ -n "$pg_server" ]; then
  echo "== Pellamoor.LocalService.Tests on PostgreSQL"
  TEST_POSTGRES_SERVER=$pg_server dotnet test tests/Pellamoor.LocalService.Tests -c Release --no-build \
    --filter "FullyQualifiedName!~ClusterTests" --logger "console;verbosity=minimal" 2>&1 | tee -a "$log" || status=1
fi

echo "== package"
package_started=$SECONDS
check_package || status=1
echo "package: $((SECONDS - package_started)) s"

# The app builds for Windows and macOS too (self-contained: their runtime packs and the window's native
# libraries come with it); it is not run there.
echo "== other systems"
for target in win-x64:Pellamoor.exe:SDL2.dll osx-arm64:Pellamoor:libSDL2-2.0.0.dylib; do
  IFS=: read -r rid program sdl <<<"$target"
  published=$(mktemp -d)
  if dotnet publish src/Pellamoor.Desktop/Pellamoor.Desktop.csproj -c Release -r "$rid" --self-contained true -p:DebugType=none \
    -o "$published" >"$published.log" 2>&1 && [ -f "$published/$program" ] && [ -f "$published/$sdl" ]; then
    echo "$rid: published ($(du -sh "$published" | cut -f1))"
  else
    grep -E "error|Error" "$published.log" | sort -u | tail -n 20
    echo "$rid: the publish failed or lacks $program / $sdl" >&2
    status=1
  fi
  rm -rf "$published" "$published.log"
done

# One closing line over all projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ] || status=1
exit $status
