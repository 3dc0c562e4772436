#!/usr/bin/env bash
# Benchmark: the headset menu's frame times in the headset view at 1280×720 against the reference server —
# resting on a full page of the latest tab's tiles with their covers, and while its pages are moved by gaze.
#   scripts/bench-vrmenu.sh [ROUNDS]   (default 1; ZENTA_SEED_PROFILE=full seeds the large demo pictures)
set -euo pipefail
cd "$(dirname "$0")/.."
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

dotnet build -c Release -v q --nologo src/Zenta.Server >/dev/null
dotnet build -c Release -v q --nologo src/Zenta.Desktop >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null

PORT=5420
while (echo >"/dev/tcp/127.0.0.1/$PORT") 2>/dev/null; do PORT=$((PORT + 1)); done
URL="http://127.0.0.1:$PORT"
dotnet src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll --Address "$URL" --DataDir "$SERVER_DIR" \
  --SeedProfile "$PROFILE" >"$SERVER_DIR/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 600); do
  curl --silent --output /dev/null --max-time 2 "$URL/agreement/lmvr_current_version.html" && break
  sleep 0.5
done

NUMBER=95
while [[ -e "/tmp/.X11-unix/X$NUMBER" || -e "/tmp/.X$NUMBER-lock" ]]; do NUMBER=$((NUMBER + 1)); done
Xvfb ":$NUMBER" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
XVFB_PID=$!
for _ in $(seq 1 50); do [[ -e "/tmp/.X11-unix/X$NUMBER" ]] && break; sleep 0.1; done
export DISPLAY=":$NUMBER"
ALSOFT_DRIVERS=null dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll vrmenu \
  src/Zenta.Desktop/bin/Release/net10.0/Zenta.Desktop.dll "$URL" "$ROUNDS"
