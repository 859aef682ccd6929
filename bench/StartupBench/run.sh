#!/usr/bin/env bash
# Start-up benchmark: publishes the real app as the Linux release is built (native code) and the
# bare raylib window as a .NET program is released (self-contained single file, ReadyToRun),
# builds the host bench in Release, then times launch to first frame and window close to process
# gone for all three under a display (a virtual one when none is set).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=bench/StartupBench/bin/published
rid=linux-x64
dotnet publish src/Mirelune -c Release -r "$rid" -p:PublishAot=true -o "$out/app" -nologo -v quiet
dotnet publish bench/BareWindow -c Release -r "$rid" --self-contained -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:IncludeNativeLibrariesForSelfExtract=true -o "$out/bare" -nologo -v quiet
dotnet build bench/StartupBench -c Release -nologo -v quiet
bench=bench/StartupBench/bin/Release/net10.0/StartupBench
set -- --bare "$out/bare/BareWindow" --app "$out/app/Mirelune" "$@"
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  "$bench" "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" "$bench" "$@"
fi
