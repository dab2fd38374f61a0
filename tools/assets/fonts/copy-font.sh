#!/usr/bin/env bash
# Copies the rounded Comfortaa Bold font (SIL Open Font License 1.1) from Debian's fonts-comfortaa package
# into assets/fonts/, with its licence and font log. It covers the Czech letters the texts need.
set -euo pipefail
root="$(cd "$(dirname "$0")/../../.." && pwd)"
if [ ! -f /usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf ]; then
  echo "fonts-comfortaa is not installed: apt-get install fonts-comfortaa" >&2
  exit 1
fi
mkdir -p "$root/assets/fonts"
cp /usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf "$root/assets/fonts/"
zcat /usr/share/doc/fonts-comfortaa/OFL.txt.gz > "$root/assets/fonts/OFL.txt"
cp /usr/share/doc/fonts-comfortaa/FONTLOG.txt "$root/assets/fonts/"
