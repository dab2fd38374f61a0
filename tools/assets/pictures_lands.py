"""The landscapes of the harbour and snowy-hills levels (ground tiles and scenery, 128 px per map unit) and the
picture cards of the home scene's level choice, composed from the levels' own pictures."""

import math
import os

from PIL import Image, ImageDraw, ImageFilter

from common import out
from draw import Art, OUTLINE, rgba, rng, shade
from pictures_world import blob, ground_shadow, save

SAND = "#f1d9a0"
SNOW = "#eef5fb"
WATER = "#4fb3e8"


def ground(base, seed, blotches, dots):
    """A seamless 512 px tile: soft patches of the base colour, then small details (pebbles, shells, sparkles)."""
    size, k = 512, 2
    big = size * k
    r = rng(seed)
    tile = Image.new("RGBA", (big, big), rgba(base))
    blot = Image.new("RGBA", (big, big), rgba(base, 0))
    d = ImageDraw.Draw(blot)

    def wrapped(fn, x, y, rad):
        for dx in (-big, 0, big):
            for dy in (-big, 0, big):
                if -rad < x + dx < big + rad and -rad < y + dy < big + rad:
                    fn(x + dx, y + dy)

    for _ in range(60):
        x, y, rad = r.uniform(0, big), r.uniform(0, big), r.uniform(50, 150)
        col = shade(r.choice(blotches), 1.0)
        wrapped(lambda px, py: d.ellipse((px - rad, py - rad * 0.6, px + rad, py + rad * 0.6), fill=col), x, y, rad)
    tiled = Image.new("RGBA", (big * 3, big * 3))
    for i in range(3):
        for j in range(3):
            tiled.paste(blot, (i * big, j * big))
    blot = tiled.filter(ImageFilter.GaussianBlur(34)).crop((big, big, 2 * big, 2 * big))
    tile = Image.alpha_composite(tile, blot)
    d = ImageDraw.Draw(tile)
    for _ in range(dots["count"]):
        x, y = r.uniform(0, big), r.uniform(0, big)
        col = rgba(r.choice(dots["colours"]))
        rad = r.uniform(*dots["size"])
        wrapped(lambda px, py: d.ellipse((px - rad, py - rad * 0.75, px + rad, py + rad * 0.75), fill=col), x, y, rad)
    return tile.resize((size, size), Image.LANCZOS)


def sand():
    return ground(SAND, 21, ("#ead096", "#f6e2b0", "#e4c789"),
                  {"count": 420, "colours": ("#d9b978", "#c9a66a", "#ffffff", "#f7c8b8"), "size": (2, 6)})


def snow():
    return ground(SNOW, 22, ("#e2eef8", "#f7fbff", "#d8e7f4"),
                  {"count": 260, "colours": ("#ffffff", "#d3e4f2", "#c6dcef"), "size": (2, 5)})


def lighthouse():
    a = Art(160, 320)
    ground_shadow(a, 80, 298, 50, 12)
    a.poly([(50, 290), (110, 290), (96, 80), (64, 80)], "#ffffff")
    for y0 in (110, 170, 230):
        t0, t1 = (y0 - 80) / 210, (y0 + 30 - 80) / 210
        a.poly([(64 - 14 * t0, y0), (96 + 14 * t0, y0), (96 + 14 * t1, y0 + 30), (64 - 14 * t1, y0 + 30)], "#e8453c", outline=None)
    body = [(50, 290), (110, 290), (96, 80), (64, 80)]
    a.line(body + [body[0]], OUTLINE, 3)
    a.rect((56, 60, 104, 84), "#3d4a5c", radius=4)
    a.rect((62, 36, 98, 62), "#ffe27a", radius=4)
    a.poly([(56, 38), (104, 38), (80, 12)], "#e8453c")
    a.rect((70, 250, 90, 290), "#8b5a2b", radius=3)
    return a.result()


def crates():
    a = Art(180, 150)
    ground_shadow(a, 90, 132, 74, 12)
    for box in ((20, 70, 86, 134), (90, 70, 156, 134), (54, 12, 120, 72)):
        a.rect(box, "#c98a4b", radius=4)
        x0, y0, x1, y1 = box
        a.line([(x0 + 6, y0 + 6), (x1 - 6, y1 - 6)], shade("#c98a4b", 0.7), 5)
        a.line([(x0 + 6, y1 - 6), (x1 - 6, y0 + 6)], shade("#c98a4b", 0.7), 5)
    return a.result()


def palm():
    a = Art(220, 280)
    ground_shadow(a, 110, 262, 56, 12)
    pts = [(100, 262), (106, 200), (112, 150), (122, 100)]
    for i in range(len(pts) - 1):
        a.line([pts[i], pts[i + 1]], "#a8743f", 22 - i * 3)
    for i in range(5):
        y = 250 - i * 38
        a.line([(96 + i * 6, y), (118 + i * 4, y - 4)], shade("#a8743f", 0.7), 3)
    for ang in (-160, -120, -60, -20, 20, 200):
        t = math.radians(ang)
        tip = (122 + math.cos(t) * 92, 96 + math.sin(t) * 52 + 26)
        mid = (122 + math.cos(t) * 50, 96 + math.sin(t) * 34 - 10)
        a.poly([(122, 96), mid, tip, (mid[0], mid[1] + 16)], "#3fae49")
    a.circle(116, 104, 10, "#7a4a22", width=2)
    a.circle(132, 106, 10, "#7a4a22", width=2)
    return a.result()


def boat():
    """A little sailing boat in its own patch of water."""
    a = Art(288, 216)
    blob(a, [(144, 126, 60), (90, 136, 46), (200, 136, 46), (144, 146, 56)], WATER)
    a.ellipse((70, 114, 210, 164), shade(WATER, 1.25), outline=None)
    a.poly([(96, 128), (196, 128), (180, 152), (112, 152)], "#e8453c")
    a.line([(146, 128), (146, 36)], "#6d4c2f", 5)
    a.poly([(150, 40), (150, 120), (200, 120)], "#ffffff")
    a.poly([(142, 52), (142, 120), (104, 120)], "#ffe27a")
    return a.result()


def snowy_pine():
    a = Art(200, 256)
    ground_shadow(a, 100, 228, 60, 15)
    a.rect((88, 190, 112, 232), "#8b5a2b", radius=6)
    for i, (top, base, half) in enumerate(((20, 100, 45), (60, 150, 62), (105, 205, 80))):
        col = shade("#2e7d5a", 1 + 0.08 * i)
        a.poly([(100, top), (100 + half, base), (100 - half, base)], col)
        cap = [(100, top + 2), (100 + half * 0.55, top + (base - top) * 0.55), (100 + half * 0.2, top + (base - top) * 0.45),
               (100, top + (base - top) * 0.6), (100 - half * 0.25, top + (base - top) * 0.45),
               (100 - half * 0.55, top + (base - top) * 0.55)]
        a.poly(cap, "#ffffff", width=2)
    return a.result()


def snowman():
    a = Art(160, 220)
    ground_shadow(a, 80, 204, 50, 12)
    a.circle(80, 160, 46, "#ffffff")
    a.circle(80, 92, 34, "#ffffff")
    a.circle(80, 42, 26, "#ffffff")
    a.rect((56, 8, 104, 20), "#333a44", radius=3)
    a.rect((64, -14, 96, 12), "#333a44", radius=3)
    a.poly([(80, 44), (112, 50), (80, 52)], "#ff8a2a", width=2)
    for x in (71, 89):
        a.circle(x, 36, 4, "#222222", outline=None)
    for y in (82, 98, 150, 170):
        a.circle(80, y, 5, "#222222", outline=None)
    a.rect((50, 60, 110, 72), "#e8453c", radius=6)
    a.line([(48, 90), (14, 66)], "#7a4a22", 5)
    a.line([(112, 90), (146, 66)], "#7a4a22", 5)
    return a.result()


def cabin():
    a = Art(240, 224)
    ground_shadow(a, 120, 204, 100, 14)
    a.rect((40, 96, 200, 200), "#a0643a", radius=4)
    for y in range(108, 200, 16):
        a.line([(44, y), (196, y)], shade("#a0643a", 0.75), 3)
    a.poly([(20, 104), (120, 30), (220, 104)], "#8b4a2b")
    a.poly([(14, 104), (120, 22), (226, 104), (210, 112), (120, 44), (30, 112)], "#ffffff", width=3)
    a.rect((100, 140, 140, 200), "#6d3f22", radius=4)
    a.rect((58, 120, 88, 150), "#ffe27a", radius=3)
    a.rect((152, 120, 182, 150), "#ffe27a", radius=3)
    a.rect((160, 40, 180, 80), "#8a8f99", radius=2)
    a.rect((156, 32, 184, 44), "#ffffff", radius=4, width=2)
    return a.result()


def drift():
    a = Art(256, 128)
    blob(a, [(80, 84, 40), (132, 70, 52), (186, 86, 38)], "#ffffff", outline="#c6dcef", width=3)
    a.ellipse((90, 50, 160, 80), "#f7fbff", outline=None)
    return a.result()


def frozen_pond():
    a = Art(320, 200)
    blob(a, [(160, 100, 70), (96, 108, 52), (224, 108, 52), (160, 120, 62)], "#bfe3f7", outline="#7fb7d8", width=4)
    for p, q in (((110, 90), (150, 110)), ((190, 96), (230, 120)), ((150, 130), (176, 150))):
        a.line([p, q], "#ffffff", 5)
    return a.result()


# ---------------------------------------------------------------- level cards

CARD = (480, 300)


def card(tile_path, pieces, name):
    """A rounded card with the level's ground, a few of its pictures, a small train and a play badge."""
    w, h = CARD
    pic = Image.new("RGBA", (w, h))
    tile = Image.open(tile_path).convert("RGBA")
    for x in range(0, w, tile.width):
        for y in range(0, h, tile.height):
            pic.alpha_composite(tile, (x, y))
    for path, (cx, cy), height in pieces:
        img = Image.open(out("pictures", *path.split("/"))).convert("RGBA")
        scale = height / img.height
        img = img.resize((max(1, int(img.width * scale)), max(1, int(img.height * scale))), Image.LANCZOS)
        pic.alpha_composite(img, (int(cx - img.width / 2), int(cy - img.height / 2)))
    d = ImageDraw.Draw(pic)
    # The track and a little train running along the bottom of the card.
    d.rectangle((0, 236, w, 252), fill=rgba("#b89a74"))
    for x in range(0, w, 18):
        d.rectangle((x, 232, x + 8, 256), fill=rgba("#7a5a3a"))
    d.line((0, 238, w, 238), fill=rgba("#9aa3ad"), width=4)
    d.line((0, 250, w, 250), fill=rgba("#9aa3ad"), width=4)
    train = Image.open(out("pictures", "intro", "train-0.png")).convert("RGBA")
    scale = 92 / train.height
    train = train.resize((int(train.width * scale), 92), Image.LANCZOS)
    pic.alpha_composite(train, (w - train.width - 24, 246 - train.height + 6))
    a = Art(w, h)
    mask = Image.new("L", (w * 4, h * 4), 0)
    # Cut inside the outline drawn below, so no ground shows outside it at the rounded corners.
    ImageDraw.Draw(mask).rounded_rectangle((7 * 4, 7 * 4, (w - 7) * 4 - 1, (h - 7) * 4 - 1), radius=32 * 4, fill=255)
    mask = mask.resize((w, h), Image.LANCZOS)
    pic.putalpha(mask)
    a.paste(pic)
    a.rect((3, 3, w - 3, h - 3), (0, 0, 0, 0), radius=36, outline="#ffffff", width=10)
    a.rect((3, 3, w - 3, h - 3), (0, 0, 0, 0), radius=36, outline=OUTLINE, width=3)
    # The play badge: the same green as the play button.
    a.circle(70, 70, 46, "#36c455", outline="#ffffff", width=6)
    a.poly([(56, 46), (94, 70), (56, 94)], "#ffffff", outline=None)
    return a.result(shadow=(0, 8, 6, 0.35))


def mending_card():
    """The card of a level that could not be read: its track under repair, with a barrier, cones and a spanner badge."""
    w, h = CARD
    pic = Image.new("RGBA", (w, h))
    tile = Image.open(out("pictures", "map", "meadow.png")).convert("RGBA")
    for x in range(0, w, tile.width):
        for y in range(0, h, tile.height):
            pic.alpha_composite(tile, (x, y))
    d = ImageDraw.Draw(pic)
    # The track along the bottom, as on the other cards, with a stretch of sleepers still to be laid.
    d.rectangle((0, 236, w, 252), fill=rgba("#b89a74"))
    for x in range(0, w, 18):
        if not 252 <= x <= 396:
            d.rectangle((x, 232, x + 8, 256), fill=rgba("#7a5a3a"))
    d.line((0, 238, 252, 238), fill=rgba("#9aa3ad"), width=4)
    d.line((0, 250, 252, 250), fill=rgba("#9aa3ad"), width=4)
    d.line((404, 238, w, 238), fill=rgba("#9aa3ad"), width=4)
    d.line((404, 250, w, 250), fill=rgba("#9aa3ad"), width=4)
    train = Image.open(out("pictures", "intro", "train-0.png")).convert("RGBA")
    scale = 92 / train.height
    train = train.resize((int(train.width * scale), 92), Image.LANCZOS)
    # The train waits on the left, facing the works.
    pic.alpha_composite(train, (6, 246 - train.height + 6))
    a = Art(w, h)
    mask = Image.new("L", (w * 4, h * 4), 0)
    ImageDraw.Draw(mask).rounded_rectangle((7 * 4, 7 * 4, (w - 7) * 4 - 1, (h - 7) * 4 - 1), radius=32 * 4, fill=255)
    mask = mask.resize((w, h), Image.LANCZOS)
    pic.putalpha(mask)
    a.paste(pic)
    # A striped barrier on two legs across the gap, and a cone on each side of it.
    a.rect((262, 150, 272, 246), "#f4f4f4", radius=3)
    a.rect((378, 150, 388, 246), "#f4f4f4", radius=3)
    a.rect((236, 140, 414, 178), "#ffffff", radius=10)
    for i in range(4):
        x = 252 + i * 40
        a.poly([(x, 176), (x + 18, 142), (x + 34, 142), (x + 16, 176)], "#e8463c", outline=None)
    a.rect((236, 140, 414, 178), (0, 0, 0, 0), radius=10)
    for cx in (238, 444):
        a.poly([(cx - 24, 250), (cx - 8, 196), (cx + 8, 196), (cx + 24, 250)], "#ff8a1f")
        a.poly([(cx - 15, 222), (cx - 11, 208), (cx + 11, 208), (cx + 15, 222)], "#ffffff", outline=None)
        a.rect((cx - 30, 246, cx + 30, 256), "#ff8a1f", radius=4)
    a.rect((3, 3, w - 3, h - 3), (0, 0, 0, 0), radius=36, outline="#ffffff", width=10)
    a.rect((3, 3, w - 3, h - 3), (0, 0, 0, 0), radius=36, outline=OUTLINE, width=3)
    # In place of the play badge: a spanner on a warm yellow, for "being mended".
    a.circle(70, 70, 46, "#ffc83d", outline="#ffffff", width=6)
    a.line([(50, 92), (84, 58)], "#ffffff", 14)
    a.circle(88, 54, 15, "#ffffff", outline=None)
    a.circle(94, 48, 7, "#ffc83d", outline=None)
    a.circle(48, 94, 8, "#ffffff", outline=None)
    return a.result(shadow=(0, 8, 6, 0.35))


def chosen_frame():
    """The golden frame behind the last chosen level's card."""
    w, h = 520, 340
    a = Art(w, h)
    a.rect((6, 6, w - 6, h - 6), "#ffc83d", radius=48, outline="#ffffff", width=6)
    a.rect((18, 18, w - 18, h - 18), shade("#ffc83d", 1.35), radius=40, outline=None)
    return a.result(shadow=(0, 6, 8, 0.3))


def build():
    m = {}

    def put(img, *path, **kw):
        k, v = save(img, *path, **kw)
        m[k] = v

    put(sand(), "map", "sand.png", note="harbour ground; tiles in both directions")
    put(snow(), "map", "snow.png", note="snowy hills ground; tiles in both directions")
    put(lighthouse(), "scenery", "lighthouse.png", pivot=(0.5, 0.07), note="pivot at the foot")
    put(crates(), "scenery", "crates.png")
    put(palm(), "scenery", "palm.png", pivot=(0.5, 0.06), note="pivot at the foot of the trunk")
    put(boat(), "scenery", "boat.png", note="a boat in its own patch of water; lies flat")
    put(snowy_pine(), "scenery", "snowy-pine.png", pivot=(0.5, 0.1), note="pivot at the foot of the trunk")
    put(snowman(), "scenery", "snowman.png", pivot=(0.5, 0.07), note="pivot at the foot")
    put(cabin(), "scenery", "cabin.png", pivot=(0.5, 0.1))
    put(drift(), "scenery", "drift.png", note="a snowdrift; lies flat")
    put(frozen_pond(), "scenery", "frozen-pond.png", note="lies flat")
    cards = {
        "meadow": ("map/meadow.png", [("scenery/windmill-0.png", (250, 120), 190), ("scenery/apple-tree.png", (400, 110), 140),
                                       ("scenery/flowers-red.png", (160, 190), 50)]),
        "harbour": ("map/sand.png", [("scenery/boat.png", (300, 150), 130), ("scenery/lighthouse.png", (420, 110), 190),
                                      ("scenery/palm.png", (170, 140), 150)]),
        "snow": ("map/snow.png", [("scenery/snowman.png", (260, 130), 150), ("scenery/snowy-pine.png", (400, 110), 170),
                                   ("scenery/cabin.png", (150, 150), 110)]),
    }
    put(chosen_frame(), "ui", "level-chosen.png", note="golden frame behind the chosen level's card")
    put(mending_card(), "ui", "level-mending.png", note="home scene: the card of a level that could not be read, under repair")
    for name, (tile, pieces) in cards.items():
        put(card(out("pictures", *tile.split("/")), pieces, name), "ui", f"level-{name}.png",
            note=f"home scene: the card that starts the {name} level")
    return m


if __name__ == "__main__":
    build()
    print("lands: done", os.path.basename(__file__))
