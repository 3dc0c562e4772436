#!/usr/bin/env bash
# Makes the intro videos, one per display language (assets/video/intro.mp4 in English,
# intro.zh.mp4, intro.zh-HK.mp4), from our own colours and words: four short cards that fade
# into each other over a soft two-note chord. The cards' words are looked up in the string tables
# (assets/strings/LANG.json, keyed by the English wording), so a changed translation is one run
# away. Needs ffmpeg (libx264, fontconfig), python3 and the DejaVu and Noto CJK fonts
# (scripts/setup.sh installs them). Run it again after changing a card; commit the results.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
outdir="${1:-$root/assets/video}"
mkdir -p "$outdir"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

seconds=3     # each card
fade=0.6      # the cross-fade between two cards
size=854x480

# The cards: colour, title key, line key.
cards=(
  '#0E7C86|Welcome to Zenta|Field trips to faraway places, right from your classroom'
  '#13929D|Look around|Move your phone, or drag with a finger, to see every side'
  '#F2994A|Wear a headset|Look at a button and hold your gaze to choose it'
  '#2E9E5B|Ready?|Pick a trip, listen, look and answer the questions'
)

# The wording of KEY in LANG's table, written to FILE (drawtext reads it from there: no escaping).
wording() { # lang key file
  python3 - "$root/assets/strings/$1.json" "$2" "$3" <<'PY'
import json, sys
table, key, out = sys.argv[1:4]
text = json.load(open(table, encoding="utf-8")).get(key)
if not text:
    sys.exit(f"{table} has no wording for \"{key}\"")
open(out, "w", encoding="utf-8").write(text)
PY
}

offset() { awk -v n="$1" -v s="$seconds" -v f="$fade" 'BEGIN { printf "%.2f", n * (s - f) }'; }
total="$(awk -v s="$seconds" -v f="$fade" 'BEGIN { printf "%.2f", 4 * s - 3 * f }')"

make() { # lang output title-font line-font (drawtext's font= or fontfile= option)
  local lang="$1" out="$2" bold="$3" regular="$4" inputs=() i=0
  for card in "${cards[@]}"; do
    IFS='|' read -r colour title line <<<"$card"
    wording "$lang" "$title" "$work/$lang-$i-title.txt"
    wording "$lang" "$line" "$work/$lang-$i-line.txt"
    inputs+=(-f lavfi -i "color=c=$colour:s=$size:d=$seconds:r=25,format=yuv420p,\
drawtext=$bold:textfile=$work/$lang-$i-title.txt:fontcolor=white:fontsize=56:x=(w-tw)/2:y=h/2-80,\
drawtext=$regular:textfile=$work/$lang-$i-line.txt:fontcolor=white@0.9:fontsize=26:x=(w-tw)/2:y=h/2+10")
    i=$((i + 1))
  done
  ffmpeg -hide_banner -loglevel error -y "${inputs[@]}" \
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
}

# A fontconfig pattern cannot name a style here (its colon would end the option): the Latin title
# takes the bold face's file, the Chinese titles the regular face by family (a font file of the CJK
# collection would give its first face, the Japanese one).
make en "$outdir/intro.mp4" "fontfile=$(fc-match -f '%{file}' 'DejaVu Sans:bold')" "font='DejaVu Sans'"
make zh "$outdir/intro.zh.mp4" "font='Noto Sans CJK SC'" "font='Noto Sans CJK SC'"
make zh-HK "$outdir/intro.zh-HK.mp4" "font='Noto Sans CJK HK'" "font='Noto Sans CJK HK'"
