#!/usr/bin/python3
"""A mock-up of one game screen from the shipped pictures, to judge their sizes
and colours together before the game draws them. Not an asset.

Usage: preview.py OUT.png
"""

import math
import os
import sys

from PIL import Image

from common import ASSETS

PX = 80  # px per map unit: a 1280 x 720 window shows the 16 x 9 frame


def pic(rel, scale=1.0):
    img = Image.open(os.path.join(ASSETS, rel)).convert("RGBA")
    f = PX / 128 * scale
    return img.resize((max(1, int(img.width * f)), max(1, int(img.height * f))), Image.LANCZOS)


def put(canvas, img, x, y, angle=0.0):
    """Centre img at map point (x, y), y up from the bottom-left; angle in degrees, counter-clockwise."""
    if angle:
        img = img.rotate(angle, resample=Image.BICUBIC, expand=True)
    px, py = int(x * PX - img.width / 2), int(canvas.height - y * PX - img.height / 2)
    layer = Image.new("RGBA", canvas.size, (0, 0, 0, 0))
    layer.paste(img, (px, py))
    canvas.alpha_composite(layer)


def bezier(p0, p1, p2, p3, t):
    u = 1 - t
    return tuple(u ** 3 * a + 3 * u * u * t * b + 3 * u * t * t * c + t ** 3 * d for a, b, c, d in zip(p0, p1, p2, p3))


def main():
    canvas = Image.new("RGBA", (16 * PX, 9 * PX))
    tile = pic("pictures/map/meadow.png")
    for x in range(0, canvas.width, tile.width):
        for y in range(0, canvas.height, tile.height):
            canvas.alpha_composite(tile, (x, y))
    put(canvas, pic("pictures/scenery/hill.png"), 12.5, 6.8)
    put(canvas, pic("pictures/scenery/pond.png"), 3, 2)
    for name, x, y in (("tree", 1.5, 7.5), ("pine", 14.5, 2.5), ("apple-tree", 6.5, 7.8), ("bush", 9, 1.2),
                       ("flowers-red", 5.5, 3.6), ("house-blue", 13.5, 7.2), ("rocks", 11, 2)):
        put(canvas, pic(f"pictures/scenery/{name}.png"), x, y)
    # One curved track: the strip stamped along the curve in short turned pieces.
    curve = ((-1, 4.5), (5, 4.5), (9, 3.5), (17, 5.5))
    strip = pic("pictures/track/track.png")
    pts = [bezier(*curve, i / 400) for i in range(401)]
    along = 0.0
    for i in range(0, 400, 2):
        (x0, y0), (x1, y1) = pts[i], pts[i + 2]
        ang = math.degrees(math.atan2(y1 - y0, x1 - x0))
        length = math.hypot(x1 - x0, y1 - y0)
        start = int(along * PX) % (strip.width - 14)
        put(canvas, strip.crop((start, 0, start + 14, strip.height)), (x0 + x1) / 2, (y0 + y1) / 2, ang)
        along += length
    put(canvas, pic("pictures/buildings/station-blue.png"), 7.2, 5.6)
    for k in range(6):
        put(canvas, pic("pictures/ui/slot.png"), 4.2 + k * 1.3 if k < 3 else 8.3 + (k - 3) * 1.3, 7.6 if k < 3 else 7.9)
        item = ("apple", "dog", "car", "kite", "teddy-bear", "grapes")[k]
        put(canvas, pic(f"cargo/images/{item}.png"), 4.2 + k * 1.3 if k < 3 else 8.3 + (k - 3) * 1.3, 7.65 if k < 3 else 7.95)
    # The train on the curve, front to the right: vehicles 1.5 units apart.
    for i, name in enumerate(("locomotive", "wagon-yellow", "wagon-blue")):
        t = 0.52 - i * 0.085
        (x0, y0), (x1, y1) = bezier(*curve, t - 0.02), bezier(*curve, t + 0.02)
        ang = math.degrees(math.atan2(y1 - y0, x1 - x0)) - 90
        put(canvas, pic(f"pictures/train/{name}.png"), (x0 + x1) / 2, (y0 + y1) / 2, ang)
        if name == "wagon-yellow":
            put(canvas, pic("cargo/images/cake.png", 0.8), (x0 + x1) / 2, (y0 + y1) / 2)
        if name == "locomotive":
            a = math.radians(ang + 90)
            cx, cy = (x0 + x1) / 2 + math.cos(a) * 0.45, (y0 + y1) / 2 + math.sin(a) * 0.45
            for k, s in enumerate((0.5, 0.7, 0.9)):
                put(canvas, pic("pictures/train/smoke.png", s), cx - 0.3 * k, cy + 0.35 * k)
    put(canvas, pic("pictures/signals/sign-blue.png"), 13.6, 4.2, 20)
    put(canvas, pic("pictures/signals/sign-orange.png"), 13.6, 6.0, -30)
    put(canvas, pic("pictures/signals/semaphore.png"), 9.8, 3.2)
    canvas.save(sys.argv[1])


if __name__ == "__main__":
    main()
