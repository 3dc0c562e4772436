#!/usr/bin/env bash
# Benchmark: the agreement screen in the real window with agreements of 3 KB, 50 KB and 1 MB, served by
# the reference server and scrolled through; the frame's work (median, p99) and the frame rate it allows,
# each against the 3 KB one, on a virtual display.
#   scripts/bench-text.sh
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
XVFB_PID=""
trap '[[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true' EXIT

dotnet build -c Release -v q --nologo src/Zenta.Desktop >/dev/null
dotnet build -c Release -v q --nologo src/Zenta.Server >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null

# A display number no other X server holds.
start_bench_display 90
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll text \
  src/Zenta.Desktop/bin/Release/net10.0/Zenta.Desktop.dll src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll
