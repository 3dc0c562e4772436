#!/usr/bin/env bash
# Every benchmark of the project, one after another in one run, then one table of their figures
# (figure, ours, reference, ratio, goal) — printed, and written with a chart of the frame times and
# stage-show times to FOLDER/bench.md and FOLDER/bench.png.
#   scripts/bench.sh [ROUNDS] [FOLDER]     (defaults: 3 rounds, bench-results/)
# The classroom benchmark runs small here (10 students, 200 MB); scripts/bench-classroom.sh runs it full.
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS="${1:-3}"
OUT="${2:-bench-results}"
mkdir -p "$OUT"

run() {
  local name="$1"; shift
  echo "== $name: $*"
  if ! "$@" 2>&1 | tee "$OUT/$name.log"; then
    echo "($name failed; its figures stay empty)" | tee -a "$OUT/$name.log"
  fi
}

run view scripts/bench-view.sh "$ROUNDS"
run video scripts/bench-video.sh
# Downloads vary most between rounds on a shared machine: five times the rounds, interleaved with curl.
run download scripts/bench-download.sh "$((ROUNDS * 5))"
run items scripts/bench-items.sh "$ROUNDS"
run text scripts/bench-text.sh
run startup scripts/bench-startup.sh "$((ROUNDS * 3))"
run menu env ZENTA_SEED_PROFILE=small scripts/bench-menu.sh "$ROUNDS"
run vrmenu scripts/bench-vrmenu.sh
run classroom scripts/bench-classroom.sh 10 200
run class scripts/bench-class.sh 40 50 20
run server scripts/bench-server.sh 32 5 both "$ROUNDS"

echo
dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll report "$OUT"
