#!/usr/bin/env bash
# The pager fps benchmark in Release, with its bare counterpart, in the real window (a virtual
# display when none is set).
#   bench/PagerFps/run.sh [--runs 5] [--seconds 5]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/PagerFpsBare -c Release -nologo -v quiet
dotnet build bench/PagerFps -c Release -nologo -v quiet
bench=bench/PagerFps/bin/Release/net10.0/PagerFps
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  "$bench" "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" "$bench" "$@"
fi
