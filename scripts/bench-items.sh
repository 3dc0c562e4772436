#!/usr/bin/env bash
# Benchmark: frame times at 1280×720 in both view modes for a stage with ten items and a panel open against
# the same stage without items, side by side in one run, on a virtual display.
#   scripts/bench-items.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
ROUNDS="${1:-3}"
XVFB_PID=""
trap '[[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true' EXIT

dotnet build -c Release -v q --nologo src/Zenta.Desktop >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null

# A display number no other X server holds.
start_bench_display 90
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll items \
  src/Zenta.Desktop/bin/Release/net10.0/Zenta.Desktop.dll "$ROUNDS"
