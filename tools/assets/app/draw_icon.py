"""Draws the application icon, the small green engine on a round sky badge, in every size the two systems ask for:
  assets/app/icon.png                               the window's icon (256 px)
  assets/icons/hicolor/<N>x<N>/apps/whistlestop.png the Linux desktop's sizes (16 to 512 px, hicolor theme)
  assets/icons/whistlestop.ico                      Windows' sizes in one file (16 to 256 px)
The engine is drawn as shapes on a 64-unit grid, four times larger than wanted and then scaled down. Sizes up to
32 px get a plainer drawing (no badge rim, no bands, thicker lines): the full one turns to mush there.

Needs Debian's python3 with PIL (python3-pil).
"""
import os
from PIL import Image, ImageDraw

here = os.path.dirname(os.path.abspath(__file__))
assets = os.path.join(here, "..", "..", "..", "assets")

SKY = (159, 214, 245, 255)
HILL = (112, 178, 82, 255)
RIM = (35, 64, 122, 255)
LINE = (33, 37, 41, 255)
BOILER = (46, 160, 90, 255)
CAB = (31, 122, 68, 255)
ROOF = (23, 88, 52, 255)
GLASS = (196, 232, 252, 255)
BAND = (246, 196, 48, 255)
WHEEL = (222, 62, 50, 255)
HUB = (246, 196, 48, 255)
CHIMNEY = (52, 56, 66, 255)
SMOKE = (255, 255, 255, 235)

LINUX_SIZES = (16, 22, 24, 32, 48, 64, 128, 256, 512)
WINDOWS_SIZES = (16, 20, 24, 32, 40, 48, 64, 96, 128, 256)
SMALL = 32


def draw(size):
    small = size <= SMALL
    k = 4
    px = size * k
    u = px / 64.0  # one grid unit in pixels

    def box(x0, y0, x1, y1):
        return [x0 * u, y0 * u, x1 * u, y1 * u]

    img = Image.new("RGBA", (px, px), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    line = max(1, round((2.6 if small else 1.6) * u))
    if small:
        # A plain sky disc fills the square: at this size only the engine's outline can be read.
        d.ellipse(box(1, 1, 63, 63), fill=SKY)
        d.pieslice(box(1, 1, 63, 63), 15, 165, fill=HILL)
        ox, oy, s = -2.5, 2, 1.12
    else:
        d.ellipse(box(2, 2, 62, 62), fill=SKY)
        d.pieslice(box(2, 2, 62, 62), 20, 160, fill=HILL)
        d.arc(box(2, 2, 62, 62), 0, 360, fill=RIM, width=max(1, round(2.4 * u)))
        ox, oy, s = 0, 0, 1.0

    def b(x0, y0, x1, y1):
        cx, cy = 32, 34
        return box(cx + (x0 - cx) * s + ox, cy + (y0 - cy) * s + oy, cx + (x1 - cx) * s + ox, cy + (y1 - cy) * s + oy)

    if not small:
        for x, y, r in ((47, 11, 3.2), (41.5, 7, 2.2)):
            d.ellipse(b(x - r, y - r, x + r, y + r), fill=SMOKE, outline=LINE, width=max(1, round(1.0 * u)))
    # Chimney, dome, boiler, cab, roof, frame, wheels, lamp: back to front.
    d.rectangle(b(42, 17, 48, 28), fill=CHIMNEY, outline=LINE, width=line)
    d.rectangle(b(40.5, 14.5, 49.5, 18.5), fill=CHIMNEY, outline=LINE, width=line)
    if not small:
        d.pieslice(b(31, 21.5, 39, 29.5), 180, 360, fill=BAND, outline=LINE, width=line)
    d.rounded_rectangle(b(21, 25, 53, 43), radius=6 * u * s, fill=BOILER, outline=LINE, width=line)
    if not small:
        for x in (29, 38):
            d.rectangle(b(x, 25.6, x + 2.6, 42.4), fill=BAND)
        d.rounded_rectangle(b(23.5, 27.5, 50, 30.5), radius=1.5 * u, fill=(120, 205, 150, 255))
    d.rectangle(b(9, 17, 24, 43), fill=CAB, outline=LINE, width=line)
    d.rectangle(b(12, 21, 21, 29), fill=GLASS, outline=LINE, width=line)
    d.rounded_rectangle(b(7, 13, 26, 18), radius=1.5 * u, fill=ROOF, outline=LINE, width=line)
    d.rectangle(b(6, 42, 56, 46.5), fill=LINE)
    for x, y, r in ((17, 46, 7), (35, 48, 4.8), (47, 48, 4.8)):
        d.ellipse(b(x - r, y - r, x + r, y + r), fill=WHEEL, outline=LINE, width=line)
        if not small or r > 5:
            h = r * 0.38
            d.ellipse(b(x - h, y - h, x + h, y + h), fill=HUB)
    d.ellipse(b(51, 30, 56, 35), fill=BAND, outline=LINE, width=line)
    return img.resize((size, size), Image.LANCZOS)


def main():
    made = {n: draw(n) for n in sorted(set(LINUX_SIZES) | set(WINDOWS_SIZES))}
    icons = os.path.join(assets, "icons")
    for n in LINUX_SIZES:
        folder = os.path.join(icons, "hicolor", f"{n}x{n}", "apps")
        os.makedirs(folder, exist_ok=True)
        made[n].save(os.path.join(folder, "whistlestop.png"), optimize=True)
    # Pillow writes each size from the largest picture given; the small ones are passed in their own drawing.
    largest = made[max(WINDOWS_SIZES)]
    largest.save(os.path.join(icons, "whistlestop.ico"), sizes=[(n, n) for n in WINDOWS_SIZES],
                 append_images=[made[n] for n in WINDOWS_SIZES if n != max(WINDOWS_SIZES)])
    os.makedirs(os.path.join(assets, "app"), exist_ok=True)
    made[256].save(os.path.join(assets, "app", "icon.png"), optimize=True)


if __name__ == "__main__":
    main()
