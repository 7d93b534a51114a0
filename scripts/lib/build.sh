# Shared by run.sh and the start-up and memory benchmarks: builds the desktop app the way it is run.

# build_app — builds the app ahead of time (ReadyToRun: its assemblies carry native code, so start-up
# compiles little) into src/Pellamoor.Desktop/bin/Release/net10.0/RID/publish, and sets $app to its
# Pellamoor.dll. Where that cannot be done (the runtime packs it needs come from NuGet the first time),
# it says so and makes a plain build instead. Prints the errors and returns non-zero when neither builds.
build_app() {
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
  local rid build_log out
  rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" {print $2; exit}')
  build_log=$(mktemp)
  out=src/Pellamoor.Desktop/bin/Release/net10.0/${rid:-unknown}/publish
  if [ -n "$rid" ] && dotnet publish src/Pellamoor.Desktop/Pellamoor.Desktop.csproj -c Release -r "$rid" --self-contained false \
    -p:PublishReadyToRun=true -o "$out" >"$build_log" 2>&1; then
    rm -f "$build_log"
    app=$out/Pellamoor.dll
    return 0
  fi
  echo "The ahead-of-time build did not work (log: $build_log); making a plain build, which starts more slowly." >&2
  if ! dotnet build src/Pellamoor.Desktop/Pellamoor.Desktop.csproj -c Release >"$build_log" 2>&1; then
    grep -E "error|Error" "$build_log" | sort -u | tail -n 30 >&2
    echo "The build failed (full log: $build_log)." >&2
    return 1
  fi
  rm -f "$build_log"
  app=src/Pellamoor.Desktop/bin/Release/net10.0/Pellamoor.dll
}
