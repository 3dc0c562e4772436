#!/usr/bin/env bash
# Benchmark: the app's download manager against curl (one connection, and four parallel transfers),
# fetching the same locale of 200 MB and then one of thirteen small files from the reference server
# on loopback, side by side in one run.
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
# Each starts with the signature of its kind (the server checks a media file's first bytes).
for i in 1 2 3 4; do
  { printf '\x00\x00\x00\x18ftypisom'; head -c $((52428800 - 12)) /dev/urandom; } > "$WORK/locale/stage$i.mp4"
done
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

# A locale of thirteen small files (2.6 MB): what counts there is how soon each next file starts.
mkdir -p "$WORK/small"
cp "$WORK/locale/cover.jpg" "$WORK/small/cover.jpg"
STAGES=""
for i in $(seq 1 12); do
  # Noise does not compress: about 200 KB each, and a picture the server can decode.
  convert -seed "$i" -size 480x240 xc: +noise Random -quality 92 "$WORK/small/photo$i.jpg"
  STAGES="$STAGES${STAGES:+,} { \"name\": \"Photo $i\", \"media\": \"photo$i.jpg\", \"duration\": 10, \"items\": [] }"
done
cat > "$WORK/small/manifest.json" <<JSON
{ "locale_id": 0, "school_key": "ZENTA-OPEN", "locale_name": "Small files benchmark", "description": "13 small files",
  "kla": 1, "author": "bench", "cover": "cover.jpg", "stages": [ $STAGES ] }
JSON

FLAGS=(--DataDir "$WORK/server" --SeedProfile small)
dotnet "$SERVER" seed "${FLAGS[@]}" >/dev/null
LOCALE_ID="$(dotnet "$SERVER" import "$WORK/locale" "${FLAGS[@]}" | sed -nE 's/^Published locale ([0-9]+).*/\1/p')"
SMALL_ID="$(dotnet "$SERVER" import "$WORK/small" "${FLAGS[@]}" | sed -nE 's/^Published locale ([0-9]+).*/\1/p')"
echo "imported the benchmark locales as $LOCALE_ID (4 × 50 MB) and $SMALL_ID (13 small files)"
dotnet "$SERVER" "${FLAGS[@]}" --Address "$URL" >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 100); do curl -sf -o /dev/null "$URL/agreement/lmvr_current_version.html" && break; sleep 0.2; done

dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll download "$URL" "$LOCALE_ID" "$ROUNDS"
echo
dotnet tests/Zenta.Bench/bin/Release/net10.0/Zenta.Bench.dll download "$URL" "$SMALL_ID" "$((ROUNDS * 2))" "small files: "
