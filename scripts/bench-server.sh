#!/usr/bin/env bash
# Benchmark: the reference server's rates under 32 clients on loopback, on SQLite and then on a
# PostgreSQL of its own (started here in a temporary folder): the static agreement page (the floor),
# get_locale_list, and whole submissions (create, three answers, finish), each with median and p99.
#   scripts/bench-server.sh [CLIENTS] [SECONDS] [sqlite|postgres|both]
set -euo pipefail
cd "$(dirname "$0")/.."
CLIENTS="${1:-32}"
SECONDS_A_ROUND="${2:-5}"
STORES="${3:-both}"
WORK="$(mktemp -d /tmp/zenta-bench-server-XXXXXX)"
chmod 755 "$WORK" # PostgreSQL runs as its own user and must reach its folder
PIDS=()
PG_BIN="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)"
PG_DATA="$WORK/pg/data"
pg() { if [[ $(id -u) -eq 0 ]]; then runuser -u postgres -- "$PG_BIN/$1" "${@:2}"; else "$PG_BIN/$1" "${@:2}"; fi; }
cleanup() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  [[ -f "$PG_DATA/postmaster.pid" ]] && pg pg_ctl -D "$PG_DATA" -m immediate -w stop >/dev/null 2>&1 || true
  rm -rf "$WORK"
}
trap cleanup EXIT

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
  dotnet "$BENCH" server "http://127.0.0.1:$port" "$CLIENTS" "$SECONDS_A_ROUND"
  echo "server resident memory: $(( $(awk '/VmRSS/ {print $2}' /proc/$pid/status) / 1024 )) MiB"
  kill "$pid"
}

[[ "$STORES" == postgres ]] || run_against sqlite ""
if [[ "$STORES" != sqlite ]]; then
  mkdir -p "$WORK/pg"
  [[ $(id -u) -eq 0 ]] && chown postgres:postgres "$WORK/pg"
  PG_PORT=$((20000 + RANDOM % 20000))
  pg initdb -D "$PG_DATA" -U zenta --auth=trust -E UTF8 --locale=C.UTF-8 --no-sync >/dev/null
  pg pg_ctl -D "$PG_DATA" -o "-p $PG_PORT -k $WORK/pg -c listen_addresses=127.0.0.1 -c max_connections=200" -l "$WORK/pg/log" -w start >/dev/null
  pg createdb -h 127.0.0.1 -p "$PG_PORT" -U zenta zenta
  run_against postgres "Host=127.0.0.1;Port=$PG_PORT;Username=zenta;Database=zenta"
fi
