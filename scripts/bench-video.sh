#!/usr/bin/env bash
# Benchmark: video stages in the window — frames drawn against frames decoded in the first two seconds,
# and the resident memory then, beside a still stage in the same run, on a virtual display.
#   scripts/bench-video.sh [DESKTOP_DLL [BASELINE_DLL]]   (default: the Release build of this tree; a baseline
#   build, such as an older commit's, is measured beside it, each figure right after ours)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
XVFB_PID=""
trap '[[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true' EXIT

DLL="${1:-src/Zenta.Desktop/bin/Release/net10.0/Zenta.Desktop.dll}"
[[ $# -ge 1 ]] || dotnet build -c Release -v q --nologo src/Zenta.Desktop >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null
start_bench_display 94
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll video "$DLL" ${2:+"$2"}
