#!/usr/bin/env bash
# Makes the audio test files from synthesised tones (Debian: apt-get install sox lame vorbis-tools).
#   make-fixtures.sh              the short test files, written beside this script
#   make-fixtures.sh --long DIR   a 3-minute piece as DIR/long.ogg and DIR/long.mp3, for the decoding benchmark
# The output is ours and in the public domain.
set -euo pipefail
for tool in sox lame oggenc; do
  command -v "$tool" >/dev/null || { echo "make-fixtures.sh needs $tool (apt-get install sox lame vorbis-tools)" >&2; exit 1; }
done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if [ "${1:-}" = "--long" ]; then
  out=${2:?usage: make-fixtures.sh --long DIR}
  mkdir -p "$out"
  # Chords that change every 3 seconds with a slow tremolo, so the encoders see music-like content, not silence.
  parts=()
  for i in $(seq 0 59); do
    f=$((220 + (i * 37) % 220))
    sox -D -n -r 44100 -c 2 -b 16 "$work/p$i.wav" synth 3 sine "$f" sine "$((f * 3 / 2))" tremolo 3 40 gain -6
    parts+=("$work/p$i.wav")
  done
  sox -D "${parts[@]}" "$work/long.wav"
  oggenc -Q -q 4 -s 1 -o "$out/long.ogg" "$work/long.wav"
  lame --quiet -b 128 "$work/long.wav" "$out/long.mp3"
  exit 0
fi

here=$(cd "$(dirname "$0")" && pwd)
# WAV: 0.25 s of 440 Hz, mono, 16 kHz, 16-bit PCM, at half scale.
sox -D -n -r 16000 -c 1 -b 16 "$here/tone.wav" synth 0.25 sine 440 gain -6
# OGG: 0.5 s, stereo, 44.1 kHz: 440 Hz on the left, 660 Hz on the right.
sox -D -n -r 44100 -c 2 -b 16 "$work/stereo.wav" synth 0.5 sine 440 sine 660 gain -6
oggenc -Q -q 0 -s 1 -o "$here/tone.ogg" "$work/stereo.wav"
# MP3: the same stereo tone, 64 kbit/s.
lame --quiet -b 64 --resample 44.1 "$work/stereo.wav" "$here/tone.mp3"
