#!/usr/bin/env bash
# Installs what the tests need (a virtual display, software OpenGL, fonts with Chinese glyphs, ffmpeg)
# and runs every test project. Exits non-zero on any failure.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/lib/setup.sh

ensure_packages xvfb xauth libgl1-mesa-dri fonts-dejavu-core fonts-droid-fallback ffmpeg ||
  echo "Some test dependencies are missing; the tests that need them will fail." >&2

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Pellamoor.sln -c Release -warnaserror 2>&1 | tail -n 3

status=0
for project in tests/*/*.csproj; do
  echo "== $(basename "$project" .csproj)"
  dotnet test "$project" -c Release --no-build --logger "console;verbosity=minimal" || status=1
done
exit $status
