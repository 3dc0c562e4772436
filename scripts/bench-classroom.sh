#!/usr/bin/env bash
# Benchmark: a class of students downloading one locale of about 500 MB at the same time from the
# reference server on loopback, against one instance and then against two instances that share a
# PostgreSQL database (started here in a temporary folder) and a media folder.
#   scripts/bench-classroom.sh [STUDENTS] [MB]
# Prints the single-curl rate of the same files, the aggregate rate of the class, the slowest
# student's time against the median, and the resident memory of each server process.
set -euo pipefail
cd "$(dirname "$0")/.."
STUDENTS="${1:-30}"
MB="${2:-500}"
FILES=10
source scripts/bench-env.sh
start_bench_work classroom

dotnet build -c Release -v q --nologo src/Zenta.Server >/dev/null
SERVER="src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll"

# PostgreSQL of our own.
start_bench_postgres "$WORK"

# A locale of FILES stage videos (random bytes are enough: only the transfer is measured).
mkdir -p "$WORK/locale"
EACH=$((MB / FILES))
STAGES=""
for i in $(seq 1 $FILES); do
  # an MP4 box header first: the server checks that a file is what its name says; only the transfer is measured
  { printf '\x00\x00\x00\x18ftypisom'; head -c $((EACH * 1048576 - 12)) /dev/urandom; } > "$WORK/locale/stage$i.mp4"
  STAGES+="${STAGES:+,}{ \"name\": \"Stage $i\", \"media\": \"stage$i.mp4\", \"duration\": 10, \"items\": [] }"
done
convert -size 500x300 xc:'#0E7C86' "$WORK/locale/cover.jpg" 2>/dev/null ||
  ffmpeg -loglevel error -f lavfi -i color=c=0x0E7C86:s=500x300 -frames:v 1 "$WORK/locale/cover.jpg"
cat > "$WORK/locale/manifest.json" <<JSON
{ "locale_id": 0, "school_key": "ZENTA-OPEN", "locale_name": "Classroom benchmark", "description": "$MB MB of stages",
  "kla": 1, "author": "bench", "cover": "cover.jpg", "stages": [ $STAGES ] }
JSON
FLAGS=(--DataDir "$WORK/server" --Database "$DATABASE" --SeedProfile small)
dotnet "$SERVER" seed "${FLAGS[@]}" >/dev/null
LOCALE_ID="$(dotnet "$SERVER" import "$WORK/locale" "${FLAGS[@]}" | sed -nE 's/^Published locale ([0-9]+).*/\1/p')"

start_server() { # PORT
  dotnet "$SERVER" "${FLAGS[@]}" --SeedOnStart false --urls "http://127.0.0.1:$1" >"$WORK/server-$1.log" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 1 150); do curl -sf -o /dev/null "http://127.0.0.1:$1/agreement/lmvr_current_version.html" && return; sleep 0.2; done
  echo "the server on port $1 did not start" >&2; exit 1
}
PORT_A=$((20000 + RANDOM % 20000)); PORT_B=$((PORT_A + 1))
start_server "$PORT_A"

# The file list, as the app asks for it.
PATHS=($(curl -sf "http://127.0.0.1:$PORT_A/api_v2/" --data-urlencode cmd=get_file_list_by_locale_id \
  --data-urlencode "json={\"locale_id\":\"$LOCALE_ID\"}" | grep -oE '"path":"[^"]+"' | cut -d'"' -f4))
TOTAL_BYTES=$(du -cb "$WORK"/locale/stage*.mp4 | tail -1 | cut -f1)
echo "locale $LOCALE_ID: ${#PATHS[@]} files, $((TOTAL_BYTES / 1048576)) MiB; $STUDENTS students; $(nproc) cores"

fetch_all() { # BASE_URL: one student's download, the files one after the other as the app does
  local args=()
  for p in "${PATHS[@]}"; do args+=(-o /dev/null "$1/~lmvr/uploads/$p"); done
  curl -sf "${args[@]}"
}
now() { date +%s.%N; }

rss_watch() { # PID... : peak resident memory (MiB) while the class downloads, written to $WORK/rss-PID
  for pid in "$@"; do
    ( peak=0; while kill -0 "$pid" 2>/dev/null && [[ ! -f "$WORK/stop-watch" ]]; do
        rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
        (( rss > peak )) && peak=$rss; echo "$peak" > "$WORK/rss-$pid"; sleep 0.1; done ) &
  done
}
rss_now() { awk '/VmRSS/ {printf "%d", $2/1024}' "/proc/$1/status"; }

class() { # LABEL BASE_URL...
  local label="$1"; shift
  local bases=("$@")
  rm -f "$WORK/stop-watch" "$WORK"/times-*
  for pid in "${PIDS[@]}"; do echo "  before: server $pid $(rss_now "$pid") MiB resident"; done
  rss_watch "${PIDS[@]}"
  local t0; t0=$(now)
  local students=()
  for s in $(seq 1 "$STUDENTS"); do
    ( a=$(now); fetch_all "${bases[$(( (s - 1) % ${#bases[@]} ))]}"; b=$(now); echo "$a $b" > "$WORK/times-$s" ) &
    students+=($!)
  done
  wait "${students[@]}"
  local t1; t1=$(now)
  touch "$WORK/stop-watch"; sleep 0.3
  cat "$WORK"/times-* | awk '{ printf "%.3f\n", $2 - $1 }' | sort -n |
  awk -v t0="$t0" -v t1="$t1" -v bytes="$TOTAL_BYTES" -v n="$STUDENTS" -v single="$SINGLE" -v label="$label" '
    { d[NR] = $1 }
    END {
      median = (n % 2) ? d[(n + 1) / 2] : (d[n / 2] + d[n / 2 + 1]) / 2
      rate = n * bytes / (t1 - t0) / 1048576
      printf "  %s: aggregate %.0f MiB/s (%.0f %% of the single curl), median student %.1f s, slowest %.1f s (%.2f x the median)\n",
        label, rate, 100 * rate / single, median, d[n], d[n] / median }'
  for pid in "${PIDS[@]}"; do echo "  during: server $pid peak $(( $(cat "$WORK/rss-$pid") / 1024 )) MiB resident, after $(rss_now "$pid") MiB"; done
}

# One curl, alone, of the same files: the rate a single client gets.
fetch_all "http://127.0.0.1:$PORT_A" # warm the page cache
t0=$(now); fetch_all "http://127.0.0.1:$PORT_A"; t1=$(now)
SINGLE=$(awk -v a="$t0" -v b="$t1" -v bytes="$TOTAL_BYTES" 'BEGIN { printf "%.1f", bytes / (b - a) / 1048576 }')
echo "single curl: $SINGLE MiB/s"

echo "one instance:"
class "one instance" "http://127.0.0.1:$PORT_A"
start_server "$PORT_B"
echo "two instances (students alternate between them):"
class "two instances" "http://127.0.0.1:$PORT_A" "http://127.0.0.1:$PORT_B"
