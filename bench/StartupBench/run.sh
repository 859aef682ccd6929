#!/usr/bin/env bash
# Startup benchmark: builds the bare raylib window and the host bench in Release, then times
# launch-to-first-frame for both under a display (a virtual one when none is set).
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/BareWindow -c Release -nologo -v quiet
dotnet build bench/StartupBench -c Release -nologo -v quiet
bench=bench/StartupBench/bin/Release/net10.0/StartupBench
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  "$bench" "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" "$bench" "$@"
fi
