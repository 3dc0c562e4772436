#!/usr/bin/env bash
# Benchmark: frame times at 1280×720 in both view modes for a stage with ten items and a panel open against
# the same stage without items, side by side in one run, on a virtual display.
#   scripts/bench-items.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS="${1:-3}"
XVFB_PID=""
trap '[[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true' EXIT

dotnet build -c Release -v q --nologo src/Zenta.Desktop >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null

# A display number no other X server holds.
NUMBER=90
while [[ -e "/tmp/.X11-unix/X$NUMBER" || -e "/tmp/.X$NUMBER-lock" ]]; do NUMBER=$((NUMBER + 1)); done
Xvfb ":$NUMBER" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
XVFB_PID=$!
for _ in $(seq 1 50); do [[ -e "/tmp/.X11-unix/X$NUMBER" ]] && break; sleep 0.1; done
export DISPLAY=":$NUMBER"
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll items \
  src/Zenta.Desktop/bin/Release/net10.0/Zenta.Desktop.dll "$ROUNDS"
