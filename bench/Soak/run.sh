#!/usr/bin/env bash
# The soak in Release, in the real window (a virtual display when none is set).
#   bench/Soak/run.sh [--pages 2000] [--report-every 100] [--visit-every 50] [--fps 60]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Soak -c Release -nologo -v quiet
soak=bench/Soak/bin/Release/net10.0/Soak
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  "$soak" "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" "$soak" "$@"
fi
