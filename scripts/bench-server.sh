#!/usr/bin/env bash
# Benchmark: the reference server's rates under 32 clients on loopback, on SQLite and then on a
# PostgreSQL of its own (started here in a temporary folder): the static agreement page (the floor),
# get_locale_list, and whole submissions (create, three answers, finish), each with median and p99; the
# three side by side REPEATS times, then the median of each figure (a shared machine is noisy).
#   scripts/bench-server.sh [CLIENTS] [SECONDS] [sqlite|postgres|both] [REPEATS]
set -euo pipefail
cd "$(dirname "$0")/.."
CLIENTS="${1:-32}"
SECONDS_A_ROUND="${2:-5}"
STORES="${3:-both}"
REPEATS="${4:-3}"
source scripts/bench-env.sh
start_bench_work bench-server

dotnet build -c Release -v q --nologo src/Zenta.Server >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null
SERVER="src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll"
BENCH="tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll"

run_against() { # NAME DATABASE
  local port=$((20000 + RANDOM % 20000)) flags=(--DataDir "$WORK/$1" --Database "$2" --SeedProfile small)
  dotnet "$SERVER" seed "${flags[@]}" >/dev/null
  dotnet "$SERVER" "${flags[@]}" --SeedOnStart false --urls "http://127.0.0.1:$port" >"$WORK/server-$1.log" 2>&1 &
  local pid=$!
  PIDS+=($pid)
  for _ in $(seq 1 150); do curl -sf -o /dev/null "http://127.0.0.1:$port/agreement/lmvr_current_version.html" && break; sleep 0.2; done
  echo "== $1"
  dotnet "$BENCH" server "http://127.0.0.1:$port" "$CLIENTS" "$SECONDS_A_ROUND" "$REPEATS"
  echo "server resident memory: $(( $(awk '/VmRSS/ {print $2}' /proc/$pid/status) / 1024 )) MiB"
  kill "$pid"
}

[[ "$STORES" == postgres ]] || run_against sqlite ""
if [[ "$STORES" != sqlite ]]; then
  start_bench_postgres "$WORK" -c max_connections=200
  run_against postgres "$DATABASE"
fi
