#!/usr/bin/env bash
# Copies the Comfortaa font (SIL Open Font License 1.1) and its licence from
# Debian's fonts-comfortaa package into assets/fonts/. It covers Czech letters,
# which the renderer's built-in font lacks.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dest="$here/../../assets/fonts"
src=/usr/share/fonts/truetype/comfortaa
doc=/usr/share/doc/fonts-comfortaa
mkdir -p "$dest"
cp "$src/Comfortaa-Regular.ttf" "$src/Comfortaa-Bold.ttf" "$dest/"
zcat "$doc/OFL.txt.gz" > "$dest/OFL.txt"
echo "fonts: Comfortaa Regular and Bold"
