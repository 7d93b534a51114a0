#!/usr/bin/env bash
# Installs what the tests need (a virtual display, software OpenGL, fonts with Chinese glyphs, ffmpeg,
# a message bus daemon for the desktop notification test)
# and runs every test project. Exits non-zero on any failure.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/setup.sh

ensure_packages xvfb xauth libgl1-mesa-dri fonts-dejavu-core fonts-droid-fallback ffmpeg dbus-daemon ||
  echo "Some test dependencies are missing; the tests that need them will fail." >&2

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
build_log=$(mktemp)
if ! dotnet build Pellamoor.sln -c Release -warnaserror >"$build_log" 2>&1; then
  grep -E 'error|Error' "$build_log" | sort -u | head -n 50
  echo "Build failed." >&2
  exit 1
fi
tail -n 3 "$build_log"

log=$(mktemp)
trap 'rm -f "$log" "$build_log"' EXIT
status=0
for project in tests/*/*.csproj; do
  echo "== $(basename "$project" .csproj)"
  dotnet test "$project" -c Release --no-build --logger "console;verbosity=minimal" 2>&1 | tee -a "$log" ||
    status=1
done

# One closing line over all projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" -eq 0 ] || status=1
exit $status
