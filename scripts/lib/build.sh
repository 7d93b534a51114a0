# Shared by run.sh and the start-up, memory and idle benchmarks: builds the desktop app the way it is run.

# native_toolchain — prints the C compiler the native build links with (clang, or a versioned
# clang-N), or nothing when there is none; the native build needs it beside the .NET SDK.
native_toolchain() {
  local cc
  for cc in clang $(compgen -c clang- 2>/dev/null | grep -E '^clang-[0-9]+$' | sort -t- -k2 -n -r); do
    command -v "$cc" >/dev/null 2>&1 && { echo "$cc"; return 0; }
  done
  return 0
}

# build_native NAME PROJECT OUT — compiles PROJECT to one native executable (NativeAOT) in OUT and
# checks that it starts (NAME --help); returns non-zero, with the reason in $native_failure, when the
# machine cannot build it (no C compiler, the compiler packages not reachable) or it does not start.
build_native() {
  local name=$1 project=$2 out=$3 rid cc log
  native_failure=
  rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" {print $2; exit}')
  cc=$(native_toolchain)
  if [ -z "$rid" ]; then native_failure="the .NET SDK names no runtime identifier"; return 1; fi
  if [ -z "$cc" ]; then native_failure="there is no clang to link with (Debian: apt-get install clang)"; return 1; fi
  log=$(mktemp)
  if ! dotnet publish "$project" -c Release -r "$rid" -p:PublishAot=true -p:CppCompilerAndLinker="$cc" \
    -p:TreatWarningsAsErrors=false -o "$out" >"$log" 2>&1; then
    native_failure="the native build failed (log: $log)"
    return 1
  fi
  if [ "$name" != BareWindow ] && ! "$out/$name" --help >/dev/null 2>>"$log"; then
    native_failure="the native build does not start (log: $log)"
    return 1
  fi
  rm -f "$log"
}

# build_app — builds the app natively (one executable, no JIT: it starts sooner, is smaller in memory
# and has nothing to compile while idle) into src/Pellamoor.Desktop/bin/Release/native, and sets
# app_run to the command that starts it. Where the machine cannot build it natively (PELLAMOOR_JIT=1
# also asks for this), it says why and builds it ahead of time for the JIT (ReadyToRun) instead, and
# where that fails too, plainly. $app is the JIT build's Pellamoor.dll whichever runs (dotnet "$app").
# Prints the errors and returns non-zero when nothing builds.
build_app() {
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  local rid build_log out native=src/Pellamoor.Desktop/bin/Release/native
  rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" {print $2; exit}')
  build_log=$(mktemp)
  out=src/Pellamoor.Desktop/bin/Release/net10.0/${rid:-unknown}/publish
  if [ -n "$rid" ] && dotnet publish src/Pellamoor.Desktop/Pellamoor.Desktop.csproj -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -o "$out" >"$build_log" 2>&1; then
    rm -f "$build_log"
    app=$out/Pellamoor.dll
  else
    echo "The ahead-of-time build did not work (log: $build_log); making a plain build, which starts more slowly." >&2
    if ! dotnet build src/Pellamoor.Desktop/Pellamoor.Desktop.csproj -c Release >"$build_log" 2>&1; then
      grep -E "error|Error" "$build_log" | sort -u | tail -n 30 >&2
      echo "The build failed (full log: $build_log)." >&2
      return 1
    fi
    rm -f "$build_log"
    app=src/Pellamoor.Desktop/bin/Release/net10.0/Pellamoor.dll
  fi
  app_run=(dotnet "$app")
  app_kind=jit
  if [ "${PELLAMOOR_JIT:-}" = 1 ]; then
    echo "PELLAMOOR_JIT=1: running the JIT build." >&2
  elif build_native Pellamoor src/Pellamoor.Desktop/Pellamoor.Desktop.csproj "$native"; then
    app_run=("$native/Pellamoor")
    app_kind=native
  else
    echo "Running the JIT build: $native_failure." >&2
  fi
}
