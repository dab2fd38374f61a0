#!/usr/bin/python3
"""Draws every picture under assets/pictures/ and writes assets/pictures/pictures.json:
for each file its size in map units at 128 px per unit, its pivot (x from the
left, y from the bottom, 0..1) and a note on how it is meant to be used."""

import json
import os
import sys

import cargo
import pictures_lands
import pictures_play
import pictures_screens
import pictures_train
import pictures_world
from common import out, rel
from pictures_world import PPU

USAGE = "Usage: pictures.py TWEMOJI_SVG_DIR"


def hand(svg_dir):
    """A pointing hand (Twemoji) to show a child where to tap, without words."""
    target = out("pictures", "ui", "hand.png")
    cargo.sticker(os.path.join(svg_dir, "1f446.svg"), target)
    return {rel(target): {"units": [1.0, 1.0], "pivot": [0.5, 0.5],
                          "note": "Twemoji, CC-BY 4.0; fingertip at the top middle: a tap hint"}}


def main():
    manifest = {}
    if len(sys.argv) != 2:
        sys.exit(USAGE)
    for group in (pictures_world, pictures_train, pictures_screens, pictures_play, pictures_lands):
        manifest.update(group.build())
    manifest.update(hand(sys.argv[1]))
    # One line per picture keeps the file readable and its diffs small.
    lines = [f'    {json.dumps(k)}: {json.dumps(v)}' for k, v in sorted(manifest.items())]
    with open(out("pictures", "pictures.json"), "w", encoding="utf-8") as f:
        f.write('{\n  "pixelsPerUnit": %d,\n  "pictures": {\n%s\n  }\n}\n' % (PPU, ",\n".join(lines)))
    print(f"pictures: {len(manifest)} files")


if __name__ == "__main__":
    main()
