"""The train seen from above (front facing up, +y), its smoke, and a side-view
toy train in animation frames for the intro and home pictures."""

import math

from PIL import Image, ImageDraw, ImageFilter

from draw import Art, OUTLINE, rgba, shade
from pictures_world import save

CHIMNEY = 0.45  # map units ahead of the locomotive's centre


def cylinder(a, box, colour):
    """A boiler seen from above: dark at the sides, a light line along the top."""
    x0, y0, x1, y1 = box
    a.rect(box, shade(colour, 0.8), radius=8)
    w = x1 - x0
    a.rect((x0 + w * 0.16, y0 + 2, x1 - w * 0.16, y1 - 2), colour, radius=6, outline=None)
    a.rect((x0 + w * 0.38, y0 + 4, x0 + w * 0.55, y1 - 4), shade(colour, 1.35), radius=4, outline=None)


def locomotive():
    a = Art(96, 184)
    a.rect((12, 10, 84, 178), "#3a3d42", radius=8)
    a.rect((14, 2, 82, 16), "#e8453c", radius=4)
    for x in (26, 70):
        a.circle(x, 4, 6, "#9aa0a6", width=2)
    a.circle(48, 10, 4, "#fff6a8", width=1.5)
    cylinder(a, (22, 18, 74, 124), "#2e9e5b")
    a.rect((22, 18, 74, 44), "#4a4d52", radius=8)
    for y in (62, 96):
        a.rect((22, y, 74, y + 6), "#f2c230", radius=2, width=1.5)
    a.circle(48, 33, 12, "#6d6e71", width=2.5)
    a.circle(48, 33, 7, "#111111", outline=None)
    a.circle(48, 80, 10, "#f2c230", width=2.5)
    a.circle(45, 77, 3, "#fff3b0", outline=None)
    a.circle(48, 112, 4, "#f2c230", width=1.5)
    a.rect((10, 118, 86, 176), "#e8453c", radius=10)
    a.rect((18, 124, 78, 170), shade("#e8453c", 1.2), radius=8, outline=None)
    a.rect((44, 124, 52, 170), shade("#e8453c", 0.85), radius=3, outline=None)
    a.rect((36, 140, 60, 152), "#3a3d42", radius=3, width=2)
    return a.result(shadow=(3, 5, 4, 0.4))


def wagon(colour):
    a = Art(96, 176)
    for y in (0, 166):
        a.rect((42, y, 54, y + 10), "#6d6e71", radius=2, width=2)
    a.rect((8, 8, 88, 168), colour, radius=8)
    for x in (20, 76):
        a.line([(x, 14), (x, 162)], shade(colour, 0.8), 2)
    a.rect((18, 18, 78, 158), "#b07a4a", radius=5, width=2.5)
    for y in range(34, 158, 16):
        a.line([(20, y), (76, y)], shade("#b07a4a", 0.8), 1.5)
    for x, y in ((8, 8), (76, 8), (8, 156), (76, 156)):
        a.rect((x, y, x + 12, y + 12), "#4a4d52", radius=3, width=1.5)
    return a.result(shadow=(3, 5, 4, 0.4))


def smoke(seed):
    size = 96
    img = Image.new("RGBA", (size * 4, size * 4), (235, 235, 240, 0))
    d = ImageDraw.Draw(img)
    parts = [(48, 52, 26, 235), (30, 56, 18, 225), (66, 58, 18, 225), (50, 36, 18, 235)]
    if seed:
        parts = [(48, 48, 28, 235), (32, 62, 16, 220), (64, 40, 17, 225)]
    for x, y, r, al in parts:
        d.ellipse([v * 4 for v in (x - r, y - r, x + r, y + r)], fill=(235, 236, 242, al))
    for x, y, r, _ in parts:
        d.ellipse([v * 4 for v in (x - r * 0.6 - 4, y - r * 0.6 - 4, x + r * 0.2, y + r * 0.2)], fill=(255, 255, 255, 255))
    img = img.filter(ImageFilter.GaussianBlur(14))
    return img.resize((size, size), Image.LANCZOS)


def wheel(a, cx, cy, r, angle, colour="#e8453c"):
    a.circle(cx, cy, r, "#3a3d42", width=3)
    a.circle(cx, cy, r - 5, colour, width=2)
    for k in range(6):
        t = angle + k * math.pi / 3
        a.line([(cx, cy), (cx + math.cos(t) * (r - 7), cy + math.sin(t) * (r - 7))], shade(colour, 0.7), 3)
    a.circle(cx, cy, r * 0.28, "#f2c230", width=2)


def side_train(angle, with_wagons=True):
    """A toy train driving right, seen from the side; angle turns its wheels."""
    w = 760 if with_wagons else 420
    a = Art(w, 300)
    ox = w - 420
    if with_wagons:
        for i, (colour, cargo) in enumerate((("#3d7edb", ("#ff6b6b", "#ffd93d")), ("#f5c518", ("#7bc043", "#ff9ff3")))):
            x0 = 20 + i * 170
            a.circle(x0 + 45, 168, 30, cargo[0])
            a.circle(x0 + 100, 172, 26, cargo[1])
            a.rect((x0, 180, x0 + 150, 250), colour, radius=10)
            a.rect((x0 + 10, 190, x0 + 140, 240), shade(colour, 1.2), radius=6, outline=None)
            wheel(a, x0 + 38, 254, 22, angle, "#4a4d52")
            wheel(a, x0 + 112, 254, 22, angle, "#4a4d52")
            a.rect((x0 + 150, 226, x0 + 172, 234), "#4a4d52", radius=3, width=2)
    # locomotive
    a.rect((ox + 10, 226, ox + 400, 246), "#3a3d42", radius=6)
    a.rect((ox + 20, 80, ox + 150, 236), "#e8453c", radius=12)
    a.rect((ox + 10, 68, ox + 162, 92), shade("#e8453c", 0.8), radius=8)
    a.rect((ox + 42, 108, ox + 128, 168), "#bfe8ff", radius=12)
    a.line([(ox + 85, 110), (ox + 85, 166)], OUTLINE, 3)
    a.rect((ox + 150, 130, ox + 370, 228), "#2e9e5b", radius=40)
    a.rect((ox + 160, 142, ox + 360, 160), shade("#2e9e5b", 1.35), radius=9, outline=None)
    for x in (ox + 215, ox + 290):
        a.rect((x, 130, x + 12, 228), "#f2c230", radius=3, width=2)
    a.rect((ox + 240, 104, ox + 280, 134), "#f2c230", radius=14)
    a.rect((ox + 318, 70, ox + 352, 134), "#3a3d42", radius=6)
    a.rect((ox + 308, 58, ox + 362, 78), "#3a3d42", radius=6)
    a.poly([(ox + 370, 236), (ox + 410, 252), (ox + 370, 252)], "#e8453c")
    a.circle(ox + 362, 156, 12, "#fff6a8", width=2.5)
    wheel(a, ox + 88, 240, 42, angle)
    wheel(a, ox + 196, 250, 32, angle)
    wheel(a, ox + 282, 250, 32, angle)
    # The coupling rod turns with the wheels, which is what makes them read as turning.
    px = [(ox + cx + math.cos(angle) * 16, 250 + math.sin(angle) * 16) for cx in (196, 282)]
    a.line(px, "#9aa0a6", 7)
    for x, y in px:
        a.circle(x, y, 5, "#f2c230", width=2)
    return a.result(shadow=(0, 8, 6, 0.25))


def build():
    m = {}

    def put(img, *path, **kw):
        k, v = save(img, *path, **kw)
        m[k] = v

    put(locomotive(), "train", "locomotive.png",
        note=f"front faces +y at rotation 0; chimney {CHIMNEY} units ahead of the centre")
    for name, colour in (("yellow", "#f5c518"), ("blue", "#3d7edb"), ("red", "#e8453c")):
        put(wagon(colour), "train", f"wagon-{name}.png", note="open wagon, front faces +y; cargo sits at its centre")
    put(smoke(0), "train", "smoke.png", note="particle picture; tint and fade it as it rises")
    put(smoke(1), "train", "smoke-2.png", note="particle picture")
    for i in range(6):
        put(side_train(i * math.pi / 3), "intro", f"train-{i}.png", note="side view, drives right; 6 frames, one wheel turn")
    return m
