# Shared by the benchmark scripts (sourced, from the repository's root): a virtual display of their own and a
# reference server of their own, so that a benchmark never measures against what another run left behind.

# Starts Xvfb on the first free display number from $1 on, 1280×720; sets XVFB_PID and exports DISPLAY.
start_bench_display() {
  local number="$1"
  while [[ -e "/tmp/.X11-unix/X$number" || -e "/tmp/.X$number-lock" ]]; do number=$((number + 1)); done
  Xvfb ":$number" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
  XVFB_PID=$!
  for _ in $(seq 1 50); do [[ -e "/tmp/.X11-unix/X$number" ]] && break; sleep 0.1; done
  export DISPLAY=":$number"
}

# Starts the Release server on the first free port from $1 on, seeded with profile $2, its data in $3;
# sets SERVER_PID and URL and waits until it answers.
start_bench_server() {
  local port="$1"
  while (echo >"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
  URL="http://127.0.0.1:$port"
  dotnet src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll --Address "$URL" --DataDir "$3" \
    --SeedProfile "$2" >"$3/server.log" 2>&1 &
  SERVER_PID=$!
  for _ in $(seq 1 600); do
    curl --silent --output /dev/null --max-time 2 "$URL/agreement/lmvr_current_version.html" && break
    sleep 0.5
  done
}

# For a benchmark that drives the app against a server of its own: builds the app as scripts/run.sh starts it
# (compiled ahead of time, so a screen's first frames do not wait for the JIT; BENCH_APP is its dll) and the
# benchmarks, then starts the server (first free port from $1, seeded with profile $2, its data in a temporary
# SERVER_DIR) and a display (first free number from $3); all three go when the script ends.
start_bench_app_setup() {
  XVFB_PID=""
  SERVER_PID=""
  SERVER_DIR="$(mktemp -d -t zenta-bench-server.XXXXXX)"
  trap stop_bench_app_setup EXIT
  scripts/build-for-run.sh >/dev/null
  dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null
  BENCH_APP=src/Zenta.Desktop/bin/run/Zenta.Desktop.dll
  start_bench_server "$1" "$2" "$SERVER_DIR"
  start_bench_display "$3"
}

stop_bench_app_setup() {
  [[ -n "$SERVER_PID" ]] && kill "$SERVER_PID" 2>/dev/null || true
  [[ -n "$XVFB_PID" ]] && kill "$XVFB_PID" 2>/dev/null || true
  rm -rf "$SERVER_DIR"
}

# A PostgreSQL of the benchmark's own in $1/pg (the folder must be reachable by the postgres user), on a
# free loopback port, with extra server options after it (-c name=value …); sets DATABASE (a connection
# string for the server's Database setting) and PG_PORT. Stopped by stop_bench_postgres $1.
bench_pg() {
  local bin
  bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)"
  if [[ $(id -u) -eq 0 ]]; then runuser -u postgres -- "$bin/$1" "${@:2}"; else "$bin/$1" "${@:2}"; fi
}
start_bench_postgres() {
  local work="$1" port=$((20000 + RANDOM % 20000))
  shift
  chmod 755 "$work"
  mkdir -p "$work/pg"
  [[ $(id -u) -eq 0 ]] && chown postgres:postgres "$work/pg"
  bench_pg initdb -D "$work/pg/data" -U zenta --auth=trust -E UTF8 --locale=C.UTF-8 --no-sync >/dev/null
  bench_pg pg_ctl -D "$work/pg/data" -o "-p $port -k $work/pg -c listen_addresses=127.0.0.1 $*" -l "$work/pg/log" -w start >/dev/null
  bench_pg createdb -h 127.0.0.1 -p "$port" -U zenta zenta
  PG_PORT=$port
  DATABASE="Host=127.0.0.1;Port=$port;Username=zenta;Database=zenta"
}
stop_bench_postgres() {
  [[ -f "$1/pg/data/postmaster.pid" ]] && bench_pg pg_ctl -D "$1/pg/data" -m immediate -w stop >/dev/null 2>&1 || true
}

# A work folder of the benchmark's own in WORK (/tmp/zenta-$1-…), and the processes it starts in PIDS: at the
# script's end they are killed, a PostgreSQL started in WORK is stopped, and the folder goes.
start_bench_work() {
  WORK="$(mktemp -d "/tmp/zenta-$1-XXXXXX")"
  PIDS=()
  trap stop_bench_work EXIT
}
stop_bench_work() {
  for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; done
  stop_bench_postgres "$WORK"
  rm -rf "$WORK"
}
