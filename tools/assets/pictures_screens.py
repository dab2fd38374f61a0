"""Screens and interface: the intro's background and maker's logo, the home
picture with its title and big play button, the cargo slot, the safe-frame
strip and the fade overlay."""

import math

from PIL import Image, ImageDraw, ImageFilter, ImageFont

from draw import Art, FONT_BOLD, OUTLINE, drop_shadow, radial_gradient, rgba, shade, vertical_gradient
from pictures_train import side_train
from pictures_world import flowers, house, save, tree_pine, tree_round

W, H = 1920, 1080


def cloud(a, x, y, s):
    parts = [(x, y, 60 * s), (x + 70 * s, y - 25 * s, 70 * s), (x + 150 * s, y, 58 * s), (x + 75 * s, y + 20 * s, 60 * s)]
    for cx, cy, r in parts:
        a.circle(cx, cy + 10 * s, r, "#bfe3f7", outline=None)
    for cx, cy, r in parts:
        a.circle(cx, cy, r, "#ffffff", outline=None)


def sun(a, x, y, r):
    k = r / 95  # drawn at radius 95, scaled to r
    for i in range(12):
        t = i * math.pi / 6
        a.line([(x + math.cos(t) * (r + 18 * k), y + math.sin(t) * (r + 18 * k)),
                (x + math.cos(t) * (r + 58 * k), y + math.sin(t) * (r + 58 * k))], "#ffc629", 16 * k)
    a.circle(x, y, r, "#ffd93d", outline="#f5a623", width=6 * k)
    a.circle(x - 28 * k, y - 14 * k, 9 * k, OUTLINE, outline=None)
    a.circle(x + 28 * k, y - 14 * k, 9 * k, OUTLINE, outline=None)
    a.d.arc([v * 4 for v in (x - 36 * k, y - 20 * k, x + 36 * k, y + 36 * k)], 20, 160, fill=rgba(OUTLINE), width=int(24 * k))
    a.circle(x - 52 * k, y + 14 * k, 12 * k, "#ffab5e", outline=None)
    a.circle(x + 52 * k, y + 14 * k, 12 * k, "#ffab5e", outline=None)


def landscape(train=True, clouds=True):
    """The meadow under a blue sky. The home scene draws its clouds and its train itself, so they can move."""
    a = Art(W, H)
    a.img = vertical_gradient(W, H, "#6cc8ff", "#d8f3ff").resize((W * 4, H * 4))
    a.d = ImageDraw.Draw(a.img)
    # Right of the title and below the menu bar in the top right corner, above the last level card.
    sun(a, 1800, 305, 78)
    if clouds:
        cloud(a, 180, 170, 1.2)
        cloud(a, 760, 110, 0.9)
        cloud(a, 1180, 250, 0.8)
    a.ellipse((-300, 560, 1100, 1300), "#a5dc76", outline=None)
    a.ellipse((800, 600, 2300, 1350), "#98d46a", outline=None)
    for img, x, y in ((tree_round(1, "#4caf50"), 120, 480), (tree_pine(), 1420, 500), (tree_round(2, "#5cbf4a", "#ff4b3e"), 1620, 520),
                      (house("#e8453c", "#fff4dc", 0), 420, 560), (house("#3d7edb", "#ffe9c7", 1), 1180, 600)):
        a.paste(img, (x, y))
    a.rect((-20, 820, W + 20, H + 20), "#7cc552", radius=0, outline=None)
    # The line the train runs on: sleepers and a rail along the ground.
    a.rect((-20, 880, W + 20, 918), "#bfae90", radius=0, outline=None)
    for x in range(-10, W + 20, 48):
        a.rect((x, 884, x + 26, 914), "#9a6a3e", radius=4, width=2)
    a.rect((-20, 874, W + 20, 886), "#8f98a3", radius=0, width=3)
    if train:
        a.paste(side_train(0.4), (140, 612))
    for i, x in enumerate(range(40, W, 330)):
        a.paste(flowers(i + 3, (("#ff6b6b", "#ffffff"), ("#ffd93d", "#ff9ff3"), ("#a29bfe", "#ffffff"))[i % 3]), (x, 955))
    return a.result()


def title():
    text = "Whistlestop"
    size = 210
    font = ImageFont.truetype(FONT_BOLD, size * 4)
    colours = ("#e8453c", "#ff8c1a", "#f5c518", "#3fae49", "#2d8cf0", "#8e5bd8")
    advances = [font.getlength(ch) / 4 for ch in text]
    width = int(sum(advances) + 120)
    a = Art(width, 340)
    x = 60
    places = []
    for i, ch in enumerate(text):
        y = 170 + math.sin(i * 0.9) * 14
        places.append((x + advances[i] / 2, y, ch, colours[i % len(colours)]))
        x += advances[i]
    for cx, cy, ch, _ in places:
        a.text((cx, cy), ch, size, OUTLINE, stroke=26, stroke_fill=OUTLINE)
    for cx, cy, ch, _ in places:
        a.text((cx, cy), ch, size, "#ffffff", stroke=16, stroke_fill="#ffffff")
    for cx, cy, ch, col in places:
        a.text((cx, cy), ch, size, col)
    return a.result(shadow=(0, 10, 8, 0.35))


def play_button():
    a = Art(400, 400)
    a.circle(200, 200, 176, "#ffffff", width=8)
    a.circle(200, 200, 150, "#36c455", outline=shade("#36c455", 0.6), width=4)
    a.ellipse((90, 70, 290, 190), shade("#36c455", 1.3), outline=None)
    tri = [(160, 120), (290, 200), (160, 280)]
    a.line(tri + [tri[0]], OUTLINE, 40)
    a.poly(tri, OUTLINE, outline=None)
    a.line(tri + [tri[0]], "#ffffff", 26)
    a.poly(tri, "#ffffff", outline=None)
    return a.result(shadow=(0, 12, 10, 0.4))


def settings_button():
    a = Art(160, 160)
    a.circle(80, 80, 70, "#ffffff", width=4)
    a.circle(80, 80, 60, "#8e9aa6", outline=None)
    for k in range(8):
        t = k * math.pi / 4
        ux, uy, nx, ny = math.cos(t), math.sin(t), -math.sin(t), math.cos(t)
        a.poly([(80 + ux * 26 + nx * 10, 80 + uy * 26 + ny * 10), (80 + ux * 46 + nx * 8, 80 + uy * 46 + ny * 8),
                (80 + ux * 46 - nx * 8, 80 + uy * 46 - ny * 8), (80 + ux * 26 - nx * 10, 80 + uy * 26 - ny * 10)],
               "#ffffff", outline=None)
    a.circle(80, 80, 34, "#ffffff", outline=None)
    a.circle(80, 80, 14, "#8e9aa6", outline=None)
    return a.result(shadow=(0, 5, 4, 0.35))


def intro_background():
    small = radial_gradient(192, 108, "#fffaf0", "#9fdcff", power=1.4)
    return small.resize((W, H), Image.BICUBIC)


def logo():
    """The maker's mark: a round green hill under a sun, and the name."""
    font = ImageFont.truetype(FONT_BOLD, 170)
    a = Art(int(480 + font.getlength("Brimvale") + 60), 460)
    # The emblem is drawn on its own layer and cut to the badge's circle.
    e = a.layer()
    e.circle(230, 230, 190, "#bfe8ff", outline=None)
    e.circle(230, 200, 62, "#ffd93d", outline="#f5a623", width=5)
    e.d.chord([v * 4 for v in (40, 230, 420, 560)], 180, 360, fill=rgba("#5cbf4a"), outline=rgba(OUTLINE), width=24)
    e.d.chord([v * 4 for v in (170, 280, 470, 520)], 180, 360, fill=rgba("#3fae49"), outline=rgba(OUTLINE), width=24)
    mask = Image.new("L", e.img.size, 0)
    ImageDraw.Draw(mask).ellipse([v * 4 for v in (40, 40, 420, 420)], fill=255)
    e.img.putalpha(Image.composite(e.img.getchannel("A"), mask, mask))
    a.circle(230, 230, 198, "#ffffff", outline=None)
    a.merge(e)
    a.circle(230, 230, 190, (0, 0, 0, 0), width=8)
    a.text((460, 235), "Brimvale", 170, "#2d6fb7", anchor="lm", stroke=14, stroke_fill="#ffffff")
    return a.result(shadow=(0, 10, 10, 0.3))


def slot():
    """Where a cargo item stands at a station: a round mat with a dashed rim."""
    a = Art(160, 160)
    a.circle(80, 80, 72, (255, 244, 220, 230), outline=(160, 110, 60, 255), width=3)
    for k in range(16):
        a.d.arc([v * 4 for v in (20, 20, 140, 140)], k * 22.5, k * 22.5 + 12, fill=rgba("#c08a50"), width=16)
    return a.result(shadow=(2, 4, 4, 0.3))


def strip():
    """The cover band beside the design frame. One unit square; its bottom edge
    lies on the frame's edge, so the light rim runs along the frame."""
    img = vertical_gradient(64, 64, "#1f4d2b", "#2f6b3a")
    ImageDraw.Draw(img).rectangle((0, 60, 64, 64), fill=rgba("#f5e6c8"))
    return img


# The settings menu tints its button and avatar (white when closed, black when
# open, grey when disabled), so these are plain white glyphs without shadow.
WHITE = "#ffffff"


def menu_open():
    a = Art(128, 128)
    for y in (34, 64, 94):
        a.rect((20, y - 9, 108, y + 9), WHITE, radius=9, outline=None)
    return a.result()


def menu_close():
    a = Art(128, 128)
    a.line([(30, 30), (98, 98)], WHITE, 18)
    a.line([(98, 30), (30, 98)], WHITE, 18)
    return a.result()


def avatar(signed):
    a = Art(128, 128)
    if signed:
        a.circle(64, 64, 58, WHITE, outline=None)
        # Eyes and smile are cut out, so the tint shows a face.
        e = Image.new("L", a.img.size, 255)
        d = ImageDraw.Draw(e)
        for x in (44, 84):
            d.ellipse([v * 4 for v in (x - 8, 44, x + 8, 60)], fill=0)
        d.arc([v * 4 for v in (36, 50, 92, 96)], 25, 155, fill=0, width=36)
        a.img.putalpha(Image.composite(a.img.getchannel("A"), e, e))
    else:
        a.circle(64, 44, 24, WHITE, outline=None)
        a.d.chord([v * 4 for v in (16, 74, 112, 170)], 180, 360, fill=rgba(WHITE))
    return a.result()


def panel(w, h, radius):
    """A white rounded box, tinted by the menu's colours."""
    a = Art(w, h)
    a.rect((2, 2, w - 2, h - 2), WHITE, radius=radius, outline=None)
    return a.result()


def input_box():
    a = Art(480, 96)
    a.rect((3, 3, 477, 93), WHITE, radius=22, outline="#9aa0a6", width=3)
    return a.result()


def build():
    m = {}

    def put(img, *path, **kw):
        k, v = save(img, *path, **kw)
        m[k] = v

    put(intro_background(), "intro", "background.png", units=(16, 9), note="full screen: fills the 16 x 9 design frame")
    put(logo(), "intro", "logo.png", note="the maker's logo")
    put(landscape(train=False, clouds=False), "home", "background.png", units=(16, 9),
        note="full screen: fills the 16 x 9 design frame; its clouds and train are drawn on top and move")
    put(title(), "home", "title.png")
    put(play_button(), "home", "play.png", note="the big play button; collider about 2.8 units across")
    put(settings_button(), "ui", "settings.png", note="settings menu button")
    put(slot(), "ui", "slot.png", note="cargo slot mat, under the item")
    put(strip(), "ui", "strip.png", pivot=(0.5, 0.0), note="one unit square, pivot at the middle of the bottom edge")
    put(Image.new("RGBA", (4, 4), (255, 255, 255, 255)), "ui", "overlay.png", note="white; tinted black by the fade")
    put(menu_open(), "ui", "settings", "menu-open.png", note="white glyph, tinted; the menu button while the panel is closed")
    put(menu_close(), "ui", "settings", "menu-close.png", note="white glyph, tinted; the menu button while the panel is open")
    put(avatar(True), "ui", "settings", "avatar-signed.png", note="white glyph, tinted; a user is logged in")
    put(avatar(False), "ui", "settings", "avatar-unsigned.png", note="white glyph, tinted; nobody is logged in")
    put(panel(640, 480, 40), "ui", "settings", "panel.png", note="white rounded panel, tinted with the menu background")
    put(panel(480, 110, 30), "ui", "settings", "button.png", note="white rounded button, tinted")
    put(input_box(), "ui", "settings", "input.png", note="text field background")
    return m
