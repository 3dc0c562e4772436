#!/usr/bin/env bash
# Benchmark: live classes at scale. Two server instances share a PostgreSQL database and a Redis (both
# started here in a temporary folder, on loopback); CLASSES classes of STUDENTS simulated students each
# (SignalR clients in one process, not windows) join, their teachers and students spread over both
# instances, and every teacher sends COMMANDS commands.
#   scripts/bench-class.sh [STUDENTS] [CLASSES] [COMMANDS]     (defaults: 40 students, 50 classes, 20 commands)
# Prints the time from a teacher's command to its receipt by the class's last student (median and p99;
# goal: p99 <= 100 ms on loopback) and the servers' resident memory per connected student.
set -euo pipefail
cd "$(dirname "$0")/.."
STUDENTS="${1:-40}"
CLASSES="${2:-50}"
COMMANDS="${3:-20}"
source scripts/bench-env.sh
start_bench_work class
# Thousands of sockets in one process.
ulimit -n 65536 2>/dev/null || ulimit -n "$(ulimit -Hn)"

dotnet build -c Release -v q --nologo src/Zenta.Server >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null
SERVER="src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll"

start_bench_postgres "$WORK"

REDIS_PORT=$((PG_PORT + 1))
redis-server --port "$REDIS_PORT" --bind 127.0.0.1 --save "" --appendonly no --maxclients 20000 >"$WORK/redis.log" 2>&1 &
PIDS+=($!)

FLAGS=(--DataDir "$WORK/server" --Database "$DATABASE" --SeedProfile small --Redis "127.0.0.1:$REDIS_PORT")
dotnet "$SERVER" seed "${FLAGS[@]}" >/dev/null
# The benchmark's teacher: an administrator, its one-time password replaced at the first sign-in.
printf 'a one-time password\n' | dotnet "$SERVER" teacher add bench-teacher --admin "${FLAGS[@]}" >/dev/null

start_server() { # PORT
  dotnet "$SERVER" "${FLAGS[@]}" --SeedOnStart false --urls "http://127.0.0.1:$1" >"$WORK/server-$1.log" 2>&1 &
  PIDS+=($!)
  for _ in $(seq 1 150); do curl -sf -o /dev/null "http://127.0.0.1:$1/agreement/lmvr_current_version.html" && return; sleep 0.2; done
  echo "the server on port $1 did not start" >&2; exit 1
}
PORT_A=$((REDIS_PORT + 1)); PORT_B=$((PORT_A + 1))
start_server "$PORT_A"; PID_A=${PIDS[-1]}
start_server "$PORT_B"; PID_B=${PIDS[-1]}

# The first sign-in replaces the one-time password; the benchmark signs in with the new one.
dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll liveclass-password "http://127.0.0.1:$PORT_A" bench-teacher \
  'a one-time password' 'the bench teacher password'
dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll liveclass "http://127.0.0.1:$PORT_A" "http://127.0.0.1:$PORT_B" \
  "$PID_A" "$PID_B" bench-teacher 'the bench teacher password' "$CLASSES" "$STUDENTS" "$COMMANDS"
