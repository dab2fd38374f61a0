"""Draws the demo scene's pictures: a small steam locomotive, a cloud and a grass tile.

Drawn at four times the size and scaled down, which smooths the edges.
"""
import sys
from PIL import Image, ImageDraw

K = 4


def locomotive(path):
    w, h = 512, 384
    im = Image.new("RGBA", (w * K, h * K), (0, 0, 0, 0))
    d = ImageDraw.Draw(im)

    def box(x0, y0, x1, y1, fill, r=0, outline=(60, 40, 40, 255), width=6):
        d.rounded_rectangle([x0 * K, y0 * K, x1 * K, y1 * K], radius=r * K, fill=fill, outline=outline, width=width * K // 2)

    def disc(cx, cy, r, fill, outline=(50, 40, 40, 255), width=6):
        d.ellipse([(cx - r) * K, (cy - r) * K, (cx + r) * K, (cy + r) * K], fill=fill, outline=outline, width=width * K // 2)

    red, blue, gold = (222, 62, 58, 255), (58, 104, 196, 255), (246, 196, 66, 255)
    # chimney with a gold rim
    box(120, 70, 170, 170, (70, 70, 84, 255), r=8)
    box(108, 56, 182, 86, gold, r=10)
    # boiler and cab
    box(60, 150, 330, 270, red, r=46)
    box(300, 90, 470, 280, blue, r=22)
    box(290, 70, 482, 104, (40, 60, 120, 255), r=14)
    box(330, 120, 440, 200, (200, 232, 255, 255), r=18)
    # boiler bands and a dome
    for x in (140, 210):
        box(x, 150, x + 16, 270, gold, r=4, width=2)
    box(220, 118, 280, 160, gold, r=24)
    # headlight and buffer beam
    disc(60, 205, 22, (255, 244, 170, 255))
    box(30, 270, 480, 300, (70, 70, 84, 255), r=8)
    # wheels with hubs
    for cx, r in ((120, 44), (230, 44), (390, 56)):
        disc(cx, 320, r, (60, 60, 72, 255))
        disc(cx, 320, r * 0.45, gold, width=4)
    # a friendly face on the front
    disc(92, 190, 7, (40, 30, 30, 255), width=0)
    d.arc([72 * K, 200 * K, 112 * K, 232 * K], start=20, end=160, fill=(40, 30, 30, 255), width=5 * K)
    im.resize((w, h), Image.LANCZOS).save(path)


def cloud(path):
    w, h = 256, 140
    im = Image.new("RGBA", (w * K, h * K), (0, 0, 0, 0))
    d = ImageDraw.Draw(im)
    for cx, cy, r in ((70, 90, 44), (120, 64, 56), (180, 84, 46), (128, 100, 40), (210, 104, 30), (40, 108, 26)):
        d.ellipse([(cx - r) * K, (cy - r) * K, (cx + r) * K, (cy + r) * K], fill=(255, 255, 255, 240))
    im.resize((w, h), Image.LANCZOS).save(path)


def grass(path):
    w = h = 128
    im = Image.new("RGBA", (w, h), (112, 178, 82, 255))
    d = ImageDraw.Draw(im)
    for i in range(48):
        x = (i * 37) % w
        y = (i * 53) % h
        d.line([x, y, x + 3, y - 8], fill=(84, 150, 64, 255), width=2)
        if i % 7 == 0:
            d.ellipse([x - 3, y - 3, x + 3, y + 3], fill=(255, 236, 120, 255))
    im.save(path)


if __name__ == "__main__":
    out = sys.argv[1]
    locomotive(f"{out}/locomotive.png")
    cloud(f"{out}/cloud.png")
    grass(f"{out}/grass.png")
