#!/usr/bin/python3
"""Draws every picture under assets/pictures/ and writes assets/pictures/pictures.json:
for each file its size in map units at 128 px per unit, its pivot (x from the
left, y from the bottom, 0..1) and a note on how it is meant to be used."""

import json

import pictures_screens
import pictures_train
import pictures_world
from common import out
from pictures_world import PPU


def main():
    manifest = {}
    for group in (pictures_world, pictures_train, pictures_screens):
        manifest.update(group.build())
    # One line per picture keeps the file readable and its diffs small.
    lines = [f'    {json.dumps(k)}: {json.dumps(v)}' for k, v in sorted(manifest.items())]
    with open(out("pictures", "pictures.json"), "w", encoding="utf-8") as f:
        f.write('{\n  "pixelsPerUnit": %d,\n  "pictures": {\n%s\n  }\n}\n' % (PPU, ",\n".join(lines)))
    print(f"pictures: {len(manifest)} files")


if __name__ == "__main__":
    main()
