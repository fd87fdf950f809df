#!/usr/bin/env bash
# Renders the nine kill announcements and the three round calls once, as WAV files the game ships: a deep, slow synthetic voice,
# doubled, driven a little, compressed and put in a large hall, so it sounds like an arena announcer.
# The game never runs a speech synthesiser: it only plays these files.
#   tools/Announcer/make-announcer.sh [OUT_DIR]     (default: content/sounds/announcer)
# Needs espeak-ng and sox (Debian: apt-get install espeak-ng sox). The output is deterministic for a given
# espeak-ng/sox version.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="${1:-$here/../../content/sounds/announcer}"
mkdir -p "$out"
for tool in espeak-ng sox; do
  command -v "$tool" >/dev/null || { echo "$tool is missing (apt-get install espeak-ng sox)" >&2; exit 1; }
done
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# file name (the clip's name in the game) | what is said
lines=(
  "headShot|Head shot!"
  "killingSpree|Killing spree!"
  "DoubleKill|Double kill!"
  "Hattrick|Hat trick!"
  "Unstoppable|Un stoppable!"
  "MonsterKill|Monster kill!"
  "MegaKill|Mega kill!"
  "UltraKill|Ultra kill!"
  "GodLike|God like!"
  "ctWin|Counter terrorists win!"
  "tWin|Terrorists win!"
  "Diffuse|The bomb has been defused!"
)

for entry in "${lines[@]}"; do
  name="${entry%%|*}"
  text="${entry#*|}"
  # two takes a little apart in pitch and speed make one thick voice
  espeak-ng -v en-us+m3 -s 118 -p 22 -a 100 -g 2 -w "$tmp/a.wav" "$text"
  espeak-ng -v en-gb+m1 -s 122 -p 18 -a 90 -g 2 -w "$tmp/b.wav" "$text"
  sox "$tmp/a.wav" -r 22050 -c 1 "$tmp/a2.wav" pitch -420
  sox "$tmp/b.wav" -r 22050 -c 1 "$tmp/b2.wav" pitch -470
  sox -m -v 0.7 "$tmp/a2.wav" -v 0.5 "$tmp/b2.wav" "$tmp/mix.wav"
  sox "$tmp/mix.wav" "$tmp/hall.wav" gain -8 \
    highpass 70 lowpass 6500 \
    bass +6 100 treble -2 \
    overdrive 6 12 \
    compand 0.01,0.20 -60,-60,-30,-12,-20,-8,0,-6 -3 -90 0.05 \
    pad 0.05 0.6 \
    reverb 45 40 90 100 12 \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.2% reverse
  sox "$tmp/hall.wav" "$tmp/faded.wav" fade t 0.005 -0 0.25
  # the same loudness for every line: RMS brought to -17 dBFS, the limiter keeps the peaks from clipping
  rms="$(sox "$tmp/faded.wav" -n stats 2>&1 | awk '/^RMS lev dB/ {print $4}')"
  gain="$(awk -v r="$rms" 'BEGIN { printf "%.2f", -17 - r }')"
  sox "$tmp/faded.wav" -b 16 "$out/$name.wav" gain -l "$gain"
  printf '%-14s %s\n' "$name" "$(soxi -D "$out/$name.wav") s"
done
