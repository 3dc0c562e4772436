#!/usr/bin/env bash
# Benchmark: the headset menu's frame times in the headset view at 1280×720 against the reference server —
# resting on a full page of the latest tab's tiles with their covers, and while its pages are moved by gaze.
#   scripts/bench-vrmenu.sh [ROUNDS]   (default 1; ZENTA_SEED_PROFILE=full seeds the large demo pictures)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
ROUNDS="${1:-1}"
PROFILE="${ZENTA_SEED_PROFILE:-small}"
XVFB_PID=""
SERVER_PID=""
SERVER_DIR="$(mktemp -d -t zenta-bench-server.XXXXXX)"
cleanup() {
  [[ -n "$SERVER_PID" ]] && kill "$SERVER_PID" 2>/dev/null || true
  [[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$SERVER_DIR"
}
trap cleanup EXIT

# The app as scripts/run.sh starts it: compiled ahead of time, so a screen's first frames do not wait for the JIT.
scripts/build-for-run.sh >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null

start_bench_server 5420 "$PROFILE" "$SERVER_DIR"

start_bench_display 95
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll vrmenu \
  src/Zenta.Desktop/bin/run/Zenta.Desktop.dll "$URL" "$ROUNDS"
