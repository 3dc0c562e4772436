#!/usr/bin/env bash
# Benchmark: the headset menu's frame times in the headset view at 1280×720 against the reference server —
# resting on a full page of the latest tab's tiles with their covers, and while its pages are moved by gaze.
#   scripts/bench-vrmenu.sh [ROUNDS]   (default 1; ZENTA_SEED_PROFILE=full seeds the large demo pictures)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
ROUNDS="${1:-1}"
PROFILE="${ZENTA_SEED_PROFILE:-small}"
start_bench_app_setup 5420 "$PROFILE" 95
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll vrmenu \
  "$BENCH_APP" "$URL" "$ROUNDS"
