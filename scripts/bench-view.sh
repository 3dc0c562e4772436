#!/usr/bin/env bash
# Benchmark: an 8192×4096 JPEG panorama — decoding with the window's decoder against StbImageSharp
# and djpeg, the time until the stage shows it, frame times and CPU a frame in both view modes at 1280×720
# (a still stage and the idle menus, drawn every frame and at rest) beside a bare MonoGame window's, and the
# memory after 50 stage changes against after 1 — side by side in one run, on a virtual display.
#   scripts/bench-view.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
ROUNDS="${1:-5}"
XVFB_PID=""
trap '[[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true' EXIT

command -v djpeg >/dev/null || echo "djpeg is missing (scripts/setup.sh installs libjpeg-turbo-progs); its column stays empty"
dotnet build -c Release -v q --nologo src/Zenta.Desktop >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null
# The floor the frames are measured against: a bare MonoGame window.
dotnet build -c Release -v q --nologo tests/Zenta.BlankWindow >/dev/null

# A display number no other X server holds.
start_bench_display 90
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll view \
  src/Zenta.Desktop/bin/Release/net10.0/Zenta.Desktop.dll "$ROUNDS"
