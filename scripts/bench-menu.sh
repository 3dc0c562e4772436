#!/usr/bin/env bash
# Benchmark: the touch menu against the reference server — the first page of covers after the menu
# screen is built with an empty and a filled cover cache, frame times while the latest list is
# scrolled to its end, and the window's working set after the first page against after all pages.
#   scripts/bench-menu.sh [ROUNDS] [EXTRA_LOCALES]   (default 3 rounds, 183 extra locales: 200 in the catalogue;
#   ZENTA_SEED_PROFILE=small seeds the quick demo content; ZENTA_BENCH_BASELINE_DESKTOP=path/Zenta.Desktop.dll
#   measures an earlier build of the window in the same run, turn by turn; ZENTA_BENCH_KEEP=1 keeps the runs' data folders and logs)
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/bench-env.sh
ROUNDS="${1:-3}"
EXTRA="${2:-183}"
PROFILE="${ZENTA_SEED_PROFILE:-full}"
start_bench_app_setup 5390 "$PROFILE" 90
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll menu \
  "$BENCH_APP" "$URL" "$ROUNDS" \
  src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll "$SERVER_DIR" "$EXTRA"
