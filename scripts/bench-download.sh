#!/usr/bin/env bash
# Benchmark: the app's download manager against curl, fetching the same locale of
# about 200 MB from the reference server on loopback, side by side in one run.
#   scripts/bench-download.sh [ROUNDS]     (default 15, after a warm-up round that is not counted)
set -euo pipefail
cd "$(dirname "$0")/.."
ROUNDS="${1:-15}"
WORK="$(mktemp -d)"
PORT=$((20000 + RANDOM % 20000))
URL="http://127.0.0.1:$PORT"
SERVER_PID=""
trap '[[ -n "$SERVER_PID" ]] && kill "$SERVER_PID" 2>/dev/null 2>/dev/null || true; rm -rf "$WORK"' EXIT

dotnet build -c Release -v q --nologo src/Zenta.Server >/dev/null
dotnet build -c Release -v q --nologo tests/Zenta.Bench >/dev/null
SERVER="src/Zenta.Server/bin/Release/net10.0/Zenta.Server.dll"

# A locale of four 50 MB stage videos (random bytes are enough: only the transfer is measured).
mkdir -p "$WORK/locale"
for i in 1 2 3 4; do head -c 52428800 /dev/urandom > "$WORK/locale/stage$i.mp4"; done
convert -size 500x300 xc:'#0E7C86' "$WORK/locale/cover.jpg" 2>/dev/null ||
  ffmpeg -loglevel error -f lavfi -i color=c=0x0E7C86:s=500x300 -frames:v 1 "$WORK/locale/cover.jpg"
cat > "$WORK/locale/manifest.json" <<JSON
{ "locale_id": 0, "school_key": "ZENTA-OPEN", "locale_name": "Download benchmark", "description": "200 MB of stages",
  "kla": 1, "author": "bench", "cover": "cover.jpg",
  "stages": [
    { "name": "One", "media": "stage1.mp4", "duration": 10, "items": [] },
    { "name": "Two", "media": "stage2.mp4", "duration": 10, "items": [] },
    { "name": "Three", "media": "stage3.mp4", "duration": 10, "items": [] },
    { "name": "Four", "media": "stage4.mp4", "duration": 10, "items": [] } ] }
JSON

FLAGS=(--DataDir "$WORK/server" --SeedProfile small)
dotnet "$SERVER" seed "${FLAGS[@]}" >/dev/null
LOCALE_ID="$(dotnet "$SERVER" import "$WORK/locale" "${FLAGS[@]}" | sed -nE 's/^Published locale ([0-9]+).*/\1/p')"
echo "imported the benchmark locale as $LOCALE_ID"
dotnet "$SERVER" "${FLAGS[@]}" --Address "$URL" >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 100); do curl -sf -o /dev/null "$URL/agreement/lmvr_current_version.html" && break; sleep 0.2; done

dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll download "$URL" "$LOCALE_ID" "$ROUNDS"
