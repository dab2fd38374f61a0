#!/usr/bin/env bash
# Regenerates the demo scene's pictures and sounds in assets/demo/.
# Needs Debian's python3 with PIL (python3-pil) and sox.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../../../assets/demo"
mkdir -p "$out"
/usr/bin/python3 "$here/draw_demo_pictures.py" "$out"
# A two-tone steam whistle: two detuned chords with a soft start and a fading end.
sox -n -r 44100 -c 1 -b 16 "$out/whistle.wav" \
  synth 0.9 sine 587 sine 740 sine 880 tremolo 7 25 fade q 0.05 0.9 0.35 gain -6
# A short rising chime, as Ogg Vorbis so both decoders are exercised.
sox -n -r 44100 -c 1 "$out/chime.ogg" \
  synth 0.18 sine 784 : synth 0.18 sine 988 : synth 0.4 sine 1175 fade q 0.01 0.4 0.3 gain -8
