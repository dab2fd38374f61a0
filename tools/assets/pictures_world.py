"""Map pictures: the meadow tile, scenery, track strips, stations, depots,
junction signs and semaphores. 128 px per map unit."""

import math

from PIL import Image, ImageDraw, ImageFilter

from draw import Art, OUTLINE, drop_shadow, rgba, rng, shade, vertical_gradient
from common import out, rel

PPU = 128
GRASS = "#86c95a"
SHADOW = (5, 7, 6, 0.35)


def save(img, *path, pivot=(0.5, 0.5), note="", units=None):
    target = out("pictures", *path)
    img.save(target, optimize=True)
    units = units or (img.width / PPU, img.height / PPU)
    return rel(target), {"units": [round(units[0], 3), round(units[1], 3)],
                         "pivot": list(pivot), "note": note}


# ---------------------------------------------------------------- meadow

def meadow():
    size, k = 512, 2
    big = size * k
    r = rng(1)
    tile = Image.new("RGBA", (big, big), rgba(GRASS))
    # Transparent grass, not transparent black, so the blur does not darken the edges.
    blot = Image.new("RGBA", (big, big), rgba(GRASS, 0))
    d = ImageDraw.Draw(blot)

    def wrapped(fn, x, y, rad):
        for dx in (-big, 0, big):
            for dy in (-big, 0, big):
                if -rad < x + dx < big + rad and -rad < y + dy < big + rad:
                    fn(x + dx, y + dy)

    for _ in range(70):
        x, y, rad = r.uniform(0, big), r.uniform(0, big), r.uniform(40, 140)
        col = shade(GRASS, r.choice((0.94, 0.96, 1.06, 1.1)))
        wrapped(lambda px, py: d.ellipse((px - rad, py - rad * 0.7, px + rad, py + rad * 0.7), fill=col), x, y, rad)
    # Blur across the seams: blur a 3 x 3 tiling and keep the middle.
    tiled = Image.new("RGBA", (big * 3, big * 3))
    for i in range(3):
        for j in range(3):
            tiled.paste(blot, (i * big, j * big))
    blot = tiled.filter(ImageFilter.GaussianBlur(30)).crop((big, big, 2 * big, 2 * big))
    tile = Image.alpha_composite(tile, blot)
    d = ImageDraw.Draw(tile)
    for _ in range(900):
        x, y = r.uniform(0, big), r.uniform(0, big)
        col = shade(GRASS, r.choice((0.72, 0.78, 1.18)))
        h = r.uniform(8, 16)

        def tuft(px, py, h=h, col=col):
            for a in (-0.5, 0, 0.5):
                d.line((px, py, px + math.sin(a) * h, py - math.cos(a) * h), fill=col, width=3)
        wrapped(tuft, x, y, 20)
    for _ in range(45):
        x, y = r.uniform(0, big), r.uniform(0, big)
        petal = r.choice(("#ffffff", "#fff27a", "#ffd0e6"))

        def flower(px, py, petal=petal):
            for a in range(5):
                ang = a * 2 * math.pi / 5
                cx, cy = px + math.cos(ang) * 5, py + math.sin(ang) * 5
                d.ellipse((cx - 4, cy - 4, cx + 4, cy + 4), fill=rgba(petal))
            d.ellipse((px - 3, py - 3, px + 3, py + 3), fill=rgba("#f5a623"))
        wrapped(flower, x, y, 12)
    return tile.resize((size, size), Image.LANCZOS)


# ---------------------------------------------------------------- scenery

def blob(a, circles, fill, outline=OUTLINE, width=3):
    """Merged circles with one shared outline."""
    for cx, cy, rad in circles:
        a.circle(cx, cy, rad + width, outline, outline=None)
    for cx, cy, rad in circles:
        a.circle(cx, cy, rad, fill, outline=None)


def ground_shadow(a, cx, cy, rx, ry, op=90):
    lay = Image.new("RGBA", a.img.size, (30, 60, 20, 0))
    ImageDraw.Draw(lay).ellipse([v * 4 for v in (cx - rx, cy - ry, cx + rx, cy + ry)], fill=(30, 60, 20, op))
    a.img = Image.alpha_composite(a.img, lay.filter(ImageFilter.GaussianBlur(24)))
    a.d = ImageDraw.Draw(a.img)


def tree_round(seed, leaf, fruit=None):
    a = Art(256, 256)
    r = rng(seed)
    ground_shadow(a, 128, 226, 78, 18)
    a.rect((114, 150, 142, 230), "#8b5a2b", radius=8)
    a.line([(121, 165), (123, 215)], shade("#8b5a2b", 0.75), 3)
    circles = [(128, 100, 64), (78, 122, 44), (178, 122, 44), (96, 70, 42), (160, 70, 42), (128, 138, 48)]
    blob(a, circles, leaf)
    for cx, cy, rad in circles:
        a.circle(cx - rad * 0.25, cy - rad * 0.3, rad * 0.5, shade(leaf, 1.18), outline=None)
    a.circle(112, 62, 16, shade(leaf, 1.35), outline=None)
    if fruit:
        for _ in range(7):
            ang, dist = r.uniform(0, 2 * math.pi), r.uniform(20, 70)
            fx, fy = 128 + math.cos(ang) * dist, 105 + math.sin(ang) * dist * 0.7
            a.circle(fx, fy, 10, fruit, width=2)
            a.circle(fx - 3, fy - 3, 3, "#ffffff", outline=None)
    return a.result()


def tree_pine():
    a = Art(200, 256)
    ground_shadow(a, 100, 228, 60, 15)
    a.rect((88, 190, 112, 232), "#8b5a2b", radius=6)
    for i, (top, base, half) in enumerate(((20, 100, 45), (60, 150, 62), (105, 205, 80))):
        col = shade("#2f8f46", 1 + 0.08 * i)
        pts = [(100, top), (100 + half, base), (100 - half, base)]
        a.poly(pts, col)
        a.poly([(100, top + 10), (100 - half * 0.6, base - 8), (100 - half * 0.2, base - 8)], shade(col, 1.25), outline=None)
    return a.result()


def bush():
    a = Art(160, 120)
    ground_shadow(a, 80, 100, 66, 14)
    circles = [(52, 72, 32), (108, 72, 32), (80, 56, 36)]
    blob(a, circles, "#4faa3c")
    for cx, cy, rad in circles:
        a.circle(cx - 8, cy - 10, rad * 0.45, "#6cc24f", outline=None)
    for x, y in ((60, 80), (92, 48), (116, 82), (74, 60)):
        a.circle(x, y, 6, "#e8453c", width=2)
    return a.result()


def flowers(seed, colours):
    a = Art(160, 120)
    r = rng(seed)
    for _ in range(6):
        x, y = r.uniform(20, 140), r.uniform(70, 110)
        a.poly([(x, y), (x - 14, y - 10), (x - 4, y - 2)], "#4faa3c", width=2)
        a.poly([(x, y), (x + 14, y - 12), (x + 4, y - 2)], "#4faa3c", width=2)
    spots = [(36, 56), (80, 40), (124, 56), (58, 86), (104, 84), (80, 70)]
    for i, (x, y) in enumerate(spots):
        a.line([(x, y + 8), (x, y + 30)], "#3f8f30", 4)
        col = colours[i % len(colours)]
        for k in range(5):
            ang = k * 2 * math.pi / 5 - math.pi / 2
            a.circle(x + math.cos(ang) * 10, y + math.sin(ang) * 10, 9, col, width=2)
        a.circle(x, y, 7, "#ffcf33", width=2)
    return a.result()


def pond():
    w, h = 400, 272
    a = Art(w, h)
    shape = [(200, 136, 150, 90), (120, 150, 90, 70), (290, 120, 90, 75)]

    def blobs(grow, col):
        for cx, cy, rx, ry in shape:
            a.ellipse((cx - rx - grow, cy - ry - grow, cx + rx + grow, cy + ry + grow), col, outline=None)
    blobs(14, OUTLINE)
    blobs(11, "#e9d49b")
    blobs(3, shade("#3c9ad6", 0.8))
    blobs(0, "#4cb2ea")
    for cx, cy, rx, ry in shape:
        a.ellipse((cx - rx * 0.6, cy - ry * 0.6, cx + rx * 0.5, cy + ry * 0.4), "#6cc7f2", outline=None)
    for x, y, rr in ((170, 110, 30), (250, 160, 22), (130, 170, 18)):
        a.d.arc([v * 4 for v in (x - rr, y - rr * 0.4, x + rr, y + rr * 0.4)], 200, 340, fill=(255, 255, 255, 200), width=12)
    for x, y, rr in ((110, 120, 20), (290, 95, 17), (230, 190, 15)):
        a.circle(x, y, rr, "#5fb84a", width=2)
        a.poly([(x, y), (x + rr + 2, y - 6), (x + rr + 2, y + 6)], "#4cb2ea", outline=None)
    a.circle(112, 117, 8, "#ff8fc7", width=2)
    a.circle(112, 117, 3, "#ffe066", outline=None)
    for x in (330, 342, 354):
        a.line([(x, 120), (x - 4, 60 + (x - 330))], "#3f8f30", 3)
        a.rect((x - 9, 54 + (x - 330), x + 1, 80 + (x - 330)), "#8b5a2b", radius=5, width=2)
    return a.result()


def hill():
    """A gentle mound seen from above: lit from the top left, soft at the rim."""
    w, h = 512, 320
    base = Image.new("RGBA", (w, h), rgba("#8fd062"))
    light = Image.new("RGBA", (w, h), rgba("#c4ec9a", 0))
    ImageDraw.Draw(light).ellipse((90, 40, 330, 190), fill=rgba("#c4ec9a", 255))
    base = Image.alpha_composite(base, light.filter(ImageFilter.GaussianBlur(45)))
    dark = Image.new("RGBA", (w, h), rgba("#62a83f", 0))
    ImageDraw.Draw(dark).ellipse((180, 200, 520, 360), fill=rgba("#5a9e3a", 255))
    base = Image.alpha_composite(base, dark.filter(ImageFilter.GaussianBlur(45)))
    mask = Image.new("L", (w, h), 0)
    ImageDraw.Draw(mask).ellipse((20, 20, w - 20, h - 20), fill=255)
    base.putalpha(mask.filter(ImageFilter.GaussianBlur(12)))
    a = Art(w, h)
    a.img = base.resize((w * 4, h * 4), Image.LANCZOS)
    a.d = ImageDraw.Draw(a.img)
    r = rng(5)
    for _ in range(14):
        x, y = r.uniform(110, 400), r.uniform(80, 250)
        a.line([(x - 6, y), (x - 9, y - 12)], "#5a9e3a", 3)
        a.line([(x, y), (x, y - 15)], "#5a9e3a", 3)
        a.line([(x + 6, y), (x + 9, y - 12)], "#5a9e3a", 3)
    return a.result()


def house(roof, wall, seed):
    a = Art(224, 224)
    ground_shadow(a, 112, 200, 96, 14)
    a.rect((150, 30, 172, 80), "#b35a45", radius=3)
    a.rect((146, 24, 176, 34), "#8a4535", radius=3)
    a.rect((38, 100, 186, 200), wall, radius=4)
    a.poly([(20, 108), (112, 28), (204, 108)], roof)
    a.poly([(112, 40), (40, 103), (60, 103)], shade(roof, 1.2), outline=None)
    a.rect((95, 140, 129, 200), "#8b5a2b", radius=10)
    a.circle(122, 172, 3, "#ffcf33", outline=None)
    for x in (52, 146):
        a.rect((x, 124, x + 28, 152), "#bfe8ff", radius=3)
        a.line([(x + 14, 124), (x + 14, 152)], OUTLINE, 2)
        a.line([(x, 138), (x + 28, 138)], OUTLINE, 2)
        a.rect((x - 4, 152, x + 32, 162), "#a0522d", radius=3, width=2)
        for k in range(3):
            a.circle(x + 4 + k * 10, 150, 5, ("#ff6b6b", "#ffd93d", "#ff9ff3")[(k + seed) % 3], width=1.5)
    a.circle(112, 80, 11, "#bfe8ff")
    return a.result()


def rocks():
    a = Art(128, 96)
    ground_shadow(a, 64, 80, 54, 12)
    a.ellipse((14, 40, 74, 84), "#a7a9ac")
    a.ellipse((56, 28, 116, 84), "#bcbec0")
    a.ellipse((70, 36, 92, 50), "#dcdde0", outline=None)
    a.ellipse((24, 48, 42, 58), "#cfd0d3", outline=None)
    return a.result()


def barn():
    a = Art(256, 240)
    ground_shadow(a, 128, 220, 112, 14)
    a.rect((30, 100, 226, 222), "#d64534", radius=4)
    for x in range(44, 226, 18):
        a.line([(x, 104), (x, 220)], shade("#d64534", 0.85), 2)
    a.poly([(14, 108), (70, 40), (186, 40), (242, 108)], "#6d4c41")
    a.poly([(90, 40), (128, 14), (166, 40)], "#6d4c41")
    a.rect((96, 140, 160, 222), "#fff4dc", radius=4)
    for (x0, y0), (x1, y1) in (((100, 144), (156, 218)), ((156, 144), (100, 218))):
        a.line([(x0, y0), (x1, y1)], "#b23a2c", 6)
    a.line([(128, 140), (128, 222)], OUTLINE, 2.5)
    a.circle(128, 80, 14, "#fff4dc")
    a.rect((44, 124, 76, 150), "#fff4dc", radius=3)
    a.rect((180, 124, 212, 150), "#fff4dc", radius=3)
    return a.result()


def windmill(angle):
    a = Art(256, 352)
    hub = (128, 140)
    ground_shadow(a, 128, 332, 70, 12)
    a.poly([(92, 332), (104, 150), (152, 150), (164, 332)], "#fff4dc")
    a.rect((112, 280, 144, 332), "#8b5a2b", radius=14)
    a.circle(128, 218, 11, "#bfe8ff")
    a.poly([(92, 156), (128, 110), (164, 156)], "#3d7edb")
    for k in range(4):
        t = angle + k * math.pi / 2
        ux, uy, nx, ny = math.cos(t), math.sin(t), -math.sin(t), math.cos(t)
        base, tip, width = 14, 96, 22
        pts = [(hub[0] + ux * base, hub[1] + uy * base), (hub[0] + ux * tip, hub[1] + uy * tip),
               (hub[0] + ux * tip + nx * width, hub[1] + uy * tip + ny * width),
               (hub[0] + ux * 34 + nx * 18, hub[1] + uy * 34 + ny * 18)]
        a.poly(pts, "#fdf6e3", width=2.5)
        a.line([hub, (hub[0] + ux * tip, hub[1] + uy * tip)], "#8b5a2b", 4)
    a.circle(hub[0], hub[1], 10, "#f2c230", width=2.5)
    return a.result()


def fence():
    """A stretch of white fence, one unit per post; tiles along x."""
    a = Art(128, 96)
    for y in (40, 64):
        a.rect((0, y - 5, 128, y + 5), "#fdf6e3", radius=0, outline=None)
        a.line([(0, y - 5), (128, y - 5)], OUTLINE, 2)
        a.line([(0, y + 5), (128, y + 5)], OUTLINE, 2)
    a.poly([(54, 28), (64, 16), (74, 28), (74, 88), (54, 88)], "#fdf6e3", width=2.5)
    return a.result()


# ---------------------------------------------------------------- track

TW, TH = 128, 96          # one unit along the track, 0.75 units across
RAIL_Y = (21, 75)         # rail centres across the strip: gauge 0.42 units
SLEEPER_X = (16, 80)      # two sleepers per unit
GAUGE_HALF = (RAIL_Y[1] - RAIL_Y[0]) // 2
DEPOT_DOORS = (130, 286)  # doorway centres across the depot picture; the game starts the depot's tracks there


def ballast():
    r = rng(7)
    img = Image.new("RGBA", (TW, TH), rgba("#bfae90"))
    d = ImageDraw.Draw(img)
    for _ in range(700):
        x, y = r.uniform(0, TW), r.uniform(0, TH)
        col = shade("#bfae90", r.uniform(0.7, 1.15))
        rr = r.uniform(1, 2.6)
        for dx in (-TW, 0, TW):
            d.ellipse((x + dx - rr, y - rr, x + dx + rr, y + rr), fill=col)
    fade = Image.new("L", (TW, TH), 0)
    fd = ImageDraw.Draw(fade)
    for y in range(TH):
        edge = min(y, TH - 1 - y)
        fd.line([(0, y), (TW, y)], fill=min(255, int(255 * edge / 7)))
    img.putalpha(fade)
    return img


def sleepers(single=False):
    w = 26 if single else TW
    a = Art(w, TH)
    xs = (4,) if single else SLEEPER_X
    for x in xs:
        a.rect((x, 5, x + 18, TH - 5), "#9a6a3e", radius=3, width=2)
        a.line([(x + 6, 12), (x + 6, TH - 14)], shade("#9a6a3e", 0.8), 1.5)
        a.line([(x + 12, 20), (x + 12, TH - 24)], shade("#9a6a3e", 0.8), 1.5)
        for ry in RAIL_Y:
            a.rect((x + 2, ry - 8, x + 16, ry + 8), "#6d6e71", radius=2, width=1.5)
    return a.result()


def rails():
    img = Image.new("RGBA", (TW, TH), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    for ry in RAIL_Y:
        d.rectangle((0, ry - 5, TW, ry + 5), fill=rgba("#3b3f45"))
        d.rectangle((0, ry - 4, TW, ry + 3), fill=rgba("#8f98a3"))
        d.rectangle((0, ry - 2, TW, ry), fill=rgba("#e4ebf2"))
    return img


def track():
    img = ballast()
    img = Image.alpha_composite(img, sleepers())
    return Image.alpha_composite(img, rails())


# ---------------------------------------------------------------- buildings

def station(roof, wall="#fff4dc"):
    a = Art(320, 240)
    # Platform along the bottom: this side faces the track.
    a.rect((6, 186, 314, 232), "#d9d4cc", radius=6)
    for x in range(30, 314, 34):
        a.line([(x, 188), (x, 230)], shade("#d9d4cc", 0.85), 2)
    a.rect((6, 222, 314, 232), "#ffd23f", radius=3, width=2)
    a.rect((40, 96, 280, 190), wall, radius=4)
    a.poly([(18, 102), (64, 40), (256, 40), (302, 102)], roof)
    for y in (56, 72, 88):
        a.line([(40 + (102 - y) * 0.1, y), (280 - (102 - y) * 0.1, y)], shade(roof, 0.82), 2)
    a.poly([(120, 102), (160, 30), (200, 102)], shade(roof, 1.1))
    a.circle(160, 74, 17, "#ffffff")
    a.line([(160, 74), (160, 63)], OUTLINE, 2.5)
    a.line([(160, 74), (168, 74)], OUTLINE, 2.5)
    a.rect((140, 122, 180, 190), "#8b5a2b", radius=18)
    for x in (62, 100, 206, 244):
        a.rect((x, 120, x + 26, 160), "#bfe8ff", radius=11)
        a.line([(x + 13, 122), (x + 13, 160)], OUTLINE, 2)
    for x in (60, 250):
        a.rect((x - 14, 200, x + 14, 212), "#a0522d", radius=3, width=2)
        a.circle(x - 7, 198, 7, "#ff6b6b", width=1.5)
        a.circle(x + 7, 198, 7, "#ffd93d", width=1.5)
    a.line([(296, 186), (296, 120)], "#4a4a4a", 4)
    a.circle(296, 116, 9, "#ffe9a0", width=2)
    return a.result(shadow=(4, 6, 5, 0.3))


def depot(wall, roof, door_trim):
    a = Art(416, 272)
    a.rect((10, 210, 406, 264), "#c9bfae", radius=6)
    a.rect((30, 100, 386, 220), wall, radius=4)
    for y in range(112, 220, 14):
        a.line([(32, y), (384, y)], shade(wall, 0.85), 1.5)
    a.poly([(14, 106), (60, 34), (356, 34), (402, 106)], roof)
    for x in range(90, 340, 46):
        a.rect((x, 50, x + 30, 80), "#bfe8ff", radius=4, width=2)
    a.rect((330, 10, 360, 50), "#8a4535", radius=3)
    for cx in DEPOT_DOORS:
        a.rect((cx - 56, 124, cx + 56, 222), door_trim, radius=50)
        a.rect((cx - 46, 134, cx + 46, 222), "#3a3230", radius=42, outline=None)
        # Sleepers and rails in the shed's shadow, widening to the track's gauge at the sill.
        for k, y in enumerate((172, 192, 212)):
            half = 30 + k * 4
            a.rect((cx - half, y - 4, cx + half, y + 4), "#4a3a30", radius=2, outline=None)
        for side in (-1, 1):
            a.line([(cx + side * 15, 160), (cx + side * GAUGE_HALF, 222)], "#6d737a", 4)
        # The game draws the depot's own track under the picture: it shows through a gap in the apron.
        a.d.rectangle(a.s((cx - 44, 224, cx + 44, 272)), fill=(0, 0, 0, 0))
        for side in (-1, 1):
            a.line([(cx + side * 44, 224), (cx + side * 44, 262)], OUTLINE, 3)
        a.line([(cx - 46, 222), (cx + 46, 222)], OUTLINE, 3)
    return a.result(shadow=(4, 6, 5, 0.3))


# ---------------------------------------------------------------- signs and semaphores

def sign(colour):
    """A round sign with a big arrow pointing right (+x): turn it to point along its track."""
    a = Art(128, 128)
    a.circle(64, 64, 56, "#ffffff", width=4)
    a.circle(64, 64, 46, colour, outline=shade(colour, 0.7), width=2)
    a.circle(52, 48, 18, shade(colour, 1.2), outline=None)
    arrow = [(26, 54), (66, 54), (66, 34), (102, 64), (66, 94), (66, 74), (26, 74)]
    a.poly(arrow, "#ffffff", outline=OUTLINE, width=3)
    return a.result(shadow=(3, 5, 4, 0.35))


def semaphore(go):
    """A signal post, lamp and arm; the foot of the post is the pivot."""
    a = Art(128, 232)
    ground_shadow(a, 64, 222, 34, 8, op=110)
    a.rect((52, 214, 76, 226), "#6d6e71", radius=3)
    a.rect((58, 60, 70, 218), "#ffffff", radius=3, width=2.5)
    for y in range(76, 210, 28):
        a.rect((58, y, 70, y + 14), "#e8453c", radius=0, outline=None)
    a.rect((58, 60, 70, 218), (0, 0, 0, 0), radius=3, width=2.5)
    lamp = "#3ee86a" if go else "#ff4b3e"
    glow = Image.new("RGBA", a.img.size, rgba(lamp, 0))  # clear lamp colour: the blur must not darken
    ImageDraw.Draw(glow).ellipse([v * 4 for v in (28, 28, 100, 100)], fill=rgba(lamp, 150))
    a.img = Image.alpha_composite(a.img, glow.filter(ImageFilter.GaussianBlur(40)))
    a.d = ImageDraw.Draw(a.img)
    a.rect((36, 36, 92, 92), "#2b2b2b", radius=16)
    a.circle(64, 64, 20, lamp, outline="#111111", width=2)
    # A shape in the lamp as well as its colour, for a child who does not tell red from green: a flat bar (wait)
    # or an arrow pointing up (go).
    if go:
        a.poly([(64, 48), (78, 64), (70, 64), (70, 78), (58, 78), (58, 64), (50, 64)], "#ffffff", outline="#111111", width=1.5)
    else:
        a.rect((48, 59, 80, 69), "#ffffff", radius=3, outline="#111111", width=1.5)
    # The arm: raised for go, level for stop.
    ang = math.radians(-40 if go else 0)
    cx, cy, length, half = 70, 112, 52, 8
    ux, uy = math.cos(ang), math.sin(ang)
    nx, ny = -uy, ux
    pts = [(cx + nx * half, cy + ny * half), (cx + ux * length + nx * half, cy + uy * length + ny * half),
           (cx + ux * length - nx * half, cy + uy * length - ny * half), (cx - nx * half, cy - ny * half)]
    a.poly(pts, "#e8453c", width=2.5)
    mx, my = cx + ux * length * 0.7, cy + uy * length * 0.7
    a.line([(mx - nx * 5, my - ny * 5), (mx + nx * 5, my + ny * 5)], "#ffffff", 5)
    a.circle(64, 112, 6, "#4a4a4a", width=2)
    return a.result()


def build():
    m = {}

    def put(img, *path, **kw):
        k, v = save(img, *path, **kw)
        m[k] = v

    put(meadow(), "map", "meadow.png", note="tiles in both directions")
    put(tree_round(1, "#4caf50"), "scenery", "tree.png", pivot=(0.5, 0.12), note="pivot at the foot of the trunk")
    put(tree_round(2, "#5cbf4a", "#ff4b3e"), "scenery", "apple-tree.png", pivot=(0.5, 0.12), note="pivot at the foot of the trunk")
    put(tree_round(3, "#7bc043", "#ffb020"), "scenery", "orange-tree.png", pivot=(0.5, 0.12), note="pivot at the foot of the trunk")
    put(tree_pine(), "scenery", "pine.png", pivot=(0.5, 0.1), note="pivot at the foot of the trunk")
    put(bush(), "scenery", "bush.png")
    put(flowers(1, ("#ff6b6b", "#ffffff", "#ff9ff3")), "scenery", "flowers-red.png")
    put(flowers(2, ("#ffd93d", "#ffffff", "#74b9ff")), "scenery", "flowers-yellow.png")
    put(flowers(3, ("#a29bfe", "#ff9ff3", "#ffffff")), "scenery", "flowers-violet.png")
    put(pond(), "scenery", "pond.png")
    put(hill(), "scenery", "hill.png", note="soft edge; draw below the tracks")
    put(house("#e8453c", "#fff4dc", 0), "scenery", "house-red.png", pivot=(0.5, 0.12))
    put(house("#3d7edb", "#ffe9c7", 1), "scenery", "house-blue.png", pivot=(0.5, 0.12))
    put(house("#f0a020", "#fdf6e3", 2), "scenery", "house-orange.png", pivot=(0.5, 0.12))
    put(rocks(), "scenery", "rocks.png")
    put(barn(), "scenery", "barn.png", pivot=(0.5, 0.08))
    for i in range(4):
        put(windmill(i * math.pi / 8), "scenery", f"windmill-{i}.png", pivot=(0.5, 0.06),
            note="4 frames of the sails turning (a quarter turn repeats)")
    put(fence(), "scenery", "fence.png", note="tiles along x")
    note = "tiles along x: 128 px = 1 map unit along the track; y spans the 0.75-unit track width"
    put(ballast(), "track", "ballast.png", note=note)
    put(sleepers(), "track", "sleepers.png", note=note + "; two sleepers per unit")
    put(rails(), "track", "rails.png", note=note)
    put(track(), "track", "track.png", note=note + "; ballast, sleepers and rails in one")
    put(sleepers(single=True), "track", "sleeper.png", note="one sleeper with its rail plates, across the track along y")
    for name, roof in (("red", "#e8453c"), ("blue", "#3d7edb"), ("yellow", "#f5c518"), ("green", "#3fae49"), ("purple", "#9b59b6")):
        put(station(roof), "buildings", f"station-{name}.png", note="platform along the bottom edge, facing the track")
    put(depot("#c8553d", "#5b5f66", "#f5e6c8"), "buildings", "depot-red.png", note="doorways along the bottom; gaps in the apron show the depot's own tracks, which the game draws below the picture")
    put(depot("#4f9a5b", "#a23b2f", "#fff4dc"), "buildings", "depot-green.png", note="doorways along the bottom; gaps in the apron show the depot's own tracks, which the game draws below the picture")
    for name, colour in (("blue", "#2d8cf0"), ("orange", "#ff8c1a"), ("purple", "#8e5bd8"), ("teal", "#17b3a3")):
        put(sign(colour), "signals", f"sign-{name}.png", note="arrow points along +x at rotation 0")
    put(semaphore(True), "signals", "semaphore.png", pivot=(0.5, 0.03), note="green lamp with an up arrow, arm raised: tap to go; pivot at the foot")
    put(semaphore(False), "signals", "semaphore-stop.png", pivot=(0.5, 0.03), note="red lamp with a flat bar, arm level; pivot at the foot")
    return m
