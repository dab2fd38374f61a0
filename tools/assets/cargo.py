#!/usr/bin/python3
"""Cargo pictures from Twemoji SVGs, with a white sticker edge and a soft shadow
so they stand out on the meadow, plus assets/cargo/cargo.json.

Usage: cargo.py TWEMOJI_SVG_DIR
"""

import json
import os
import subprocess
import sys
import tempfile

from PIL import Image, ImageFilter

import cargo_kinds
from common import out, rel

SIZE = 128      # one map unit at 128 px per unit
ART = 104       # the emoji itself, leaving room for the edge and shadow
EDGE = 5


def sticker(svg, png):
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "raw.png")
        subprocess.run(["rsvg-convert", "-w", str(ART), "-h", str(ART), "-o", raw, svg], check=True)
        art = Image.open(raw).convert("RGBA")
    canvas = Image.new("RGBA", (SIZE, SIZE), (0, 0, 0, 0))
    offset = ((SIZE - ART) // 2, (SIZE - ART) // 2 - 3)
    alpha = Image.new("L", (SIZE, SIZE), 0)
    alpha.paste(art.getchannel("A"), offset)
    edge = alpha.point(lambda a: 255 if a > 40 else 0).filter(ImageFilter.MaxFilter(2 * EDGE + 1))
    edge = edge.filter(ImageFilter.GaussianBlur(0.8))
    shadow = edge.filter(ImageFilter.GaussianBlur(4)).point(lambda a: a * 90 // 255)
    shadow_layer = Image.new("RGBA", (SIZE, SIZE), (20, 40, 20, 0))
    shadow_layer.putalpha(Image.new("L", (SIZE, SIZE), 0))
    shadow_layer.paste(Image.new("RGBA", (SIZE, SIZE), (20, 40, 20, 255)), (0, 4), shadow)
    white = Image.new("RGBA", (SIZE, SIZE), (255, 255, 255, 0))
    white.putalpha(edge)
    canvas = Image.alpha_composite(canvas, shadow_layer)
    canvas = Image.alpha_composite(canvas, white)
    layer = Image.new("RGBA", (SIZE, SIZE), (0, 0, 0, 0))
    layer.paste(art, offset)
    canvas = Image.alpha_composite(canvas, layer)
    canvas.save(png, optimize=True)


def main():
    svg_dir = sys.argv[1]
    entries = []
    for kind_id, code, en, cs, cs_acc in cargo_kinds.KINDS:
        png = out("cargo", "images", kind_id + ".png")
        sticker(os.path.join(svg_dir, code + ".svg"), png)
        entries.append({
            "id": kind_id,
            "image": rel(png),
            "twemoji": code,
            "name": {"en": en, "cs": cs},
            "request": {"en": cargo_kinds.request_en(en), "cs": cargo_kinds.request_cs(cs_acc)},
            "voice": {"en": f"voices/en/cargo-{kind_id}.ogg", "cs": f"voices/cs/cargo-{kind_id}.ogg"},
        })
    doc = {
        "pixelsPerUnit": SIZE,
        "kinds": entries,
    }
    with open(out("cargo", "cargo.json"), "w", encoding="utf-8") as f:
        json.dump(doc, f, ensure_ascii=False, indent=2)
        f.write("\n")
    print(f"cargo: {len(entries)} kinds")


if __name__ == "__main__":
    main()
