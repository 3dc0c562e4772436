#!/usr/bin/env bash
# Makes the intro video (assets/video/intro.mp4) from our own colours and words: four short cards
# that fade into each other over a soft two-note chord. Needs ffmpeg (libx264) and the DejaVu fonts
# (scripts/setup.sh installs both). Run it again after changing a card; commit the result.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/assets/video/intro.mp4}"
mkdir -p "$(dirname "$out")"

bold="$(fc-match -f '%{file}' 'DejaVu Sans:bold')"
regular="$(fc-match -f '%{file}' 'DejaVu Sans')"
seconds=3     # each card
fade=0.6      # the cross-fade between two cards
size=854x480

# One card: a calm colour, a big title and a line under it.
card() { # colour title line
  printf "color=c=%s:s=%s:d=%s:r=25,format=yuv420p,drawtext=fontfile=%s:text='%s':fontcolor=white:fontsize=56:x=(w-tw)/2:y=h/2-80,drawtext=fontfile=%s:text='%s':fontcolor=white@0.9:fontsize=26:x=(w-tw)/2:y=h/2+10" \
    "$1" "$size" "$seconds" "$bold" "$2" "$regular" "$3"
}

c0="$(card '#0E7C86' 'Welcome to Zenta' 'Field trips to faraway places, right from your classroom')"
c1="$(card '#13929D' 'Look around' 'Move your phone, or drag with a finger, to see every side')"
c2="$(card '#F2994A' 'Wear a headset' 'Look at a button and hold your gaze to choose it')"
c3="$(card '#2E9E5B' 'Ready?' 'Pick a trip, listen, look and answer the questions')"

offset() { awk -v n="$1" -v s="$seconds" -v f="$fade" 'BEGIN { printf "%.2f", n * (s - f) }'; }
total="$(awk -v s="$seconds" -v f="$fade" 'BEGIN { printf "%.2f", 4 * s - 3 * f }')"

ffmpeg -hide_banner -loglevel error -y \
  -f lavfi -i "$c0" -f lavfi -i "$c1" -f lavfi -i "$c2" -f lavfi -i "$c3" \
  -f lavfi -i "sine=frequency=392:sample_rate=44100:duration=$total" \
  -f lavfi -i "sine=frequency=523.25:sample_rate=44100:duration=$total" \
  -filter_complex "\
[0][1]xfade=transition=fade:duration=$fade:offset=$(offset 1)[a];\
[a][2]xfade=transition=fade:duration=$fade:offset=$(offset 2)[b];\
[b][3]xfade=transition=fade:duration=$fade:offset=$(offset 3),fade=t=out:st=$(awk -v t="$total" 'BEGIN { printf "%.2f", t - 0.5 }'):d=0.5[v];\
[4][5]amix=inputs=2,volume=0.15,afade=t=in:d=0.8,afade=t=out:st=$(awk -v t="$total" 'BEGIN { printf "%.2f", t - 1 }'):d=1[s]" \
  -map "[v]" -map "[s]" -c:v libx264 -preset slow -crf 30 -pix_fmt yuv420p -movflags +faststart \
  -c:a aac -b:a 48k -ac 1 "$out"

echo "$out: $(stat -c %s "$out") bytes, ${total} s"
