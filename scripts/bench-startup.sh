#!/usr/bin/env bash
# Benchmark: start-up of the real window on a first start beside a blank MonoGame window's first frame — the app's milestones up to its first frame
# (runtime, settings, store, sound and video, window, fonts, first screen), when the agreement text is on
# the screen, and scripts/run.sh on the built tree to the app's first frame (server answering, or started
# by run.sh), on a virtual display. A warm-up round of each is not counted.
#   scripts/bench-startup.sh [ROUNDS]      (default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
ROUNDS="${1:-5}"
XVFB_PID=""
trap '[[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true' EXIT

dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null
# The app and the server as run.sh starts them (the app compiled ahead of time): the tree is then built and unchanged.
scripts/build-for-run.sh >/dev/null
# The floor, published as the app is: a blank MonoGame window's first frame.
blank_dir=tests/Zenta.BlankWindow/bin/run
dotnet publish tests/Zenta.BlankWindow -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  -o "$blank_dir" --nologo -v q >/dev/null

# A display number no other X server holds.
start_bench_display 90
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll startup \
  src/Zenta.Desktop/bin/run/Zenta.Desktop.dll src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll "$ROUNDS" "$blank_dir/Zenta.BlankWindow.dll"
