"""Drawing helpers on Pillow: supersampled canvases for smooth edges, outlined
shapes in a cartoon style, soft drop shadows and simple gradients."""

import math
import random

from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont

SS = 4  # supersampling factor
OUTLINE = (52, 40, 36, 255)
FONT_BOLD = "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf"


def rgba(c, a=255):
    if isinstance(c, str):
        c = c.lstrip("#")
        return tuple(int(c[i:i + 2], 16) for i in (0, 2, 4)) + (a,)
    return tuple(c) if len(c) == 4 else tuple(c) + (a,)


def paint(c):
    """A fill colour, or None for a clear one: drawing would erase what lies below, not show it."""
    c = rgba(c)
    return None if c[3] == 0 else c


def shade(c, f):
    """f < 1 darkens, f > 1 lightens towards white."""
    c = rgba(c)
    if f <= 1:
        return tuple(int(v * f) for v in c[:3]) + (c[3],)
    t = f - 1
    return tuple(int(v + (255 - v) * t) for v in c[:3]) + (c[3],)


class Art:
    """A canvas drawn at SS times the size and reduced at the end."""

    def __init__(self, w, h, bg=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.img = Image.new("RGBA", (w * SS, h * SS), rgba(bg))
        self.d = ImageDraw.Draw(self.img)

    def s(self, v):
        return [x * SS for x in v] if isinstance(v, (list, tuple)) else v * SS

    def ellipse(self, box, fill, outline=OUTLINE, width=3):
        self.d.ellipse(self.s(box), fill=paint(fill), outline=rgba(outline) if outline else None, width=int(width * SS))

    def circle(self, cx, cy, r, fill, outline=OUTLINE, width=3):
        self.ellipse((cx - r, cy - r, cx + r, cy + r), fill, outline, width)

    def rect(self, box, fill, radius=0, outline=OUTLINE, width=3):
        self.d.rounded_rectangle(self.s(box), radius=radius * SS, fill=paint(fill),
                                 outline=rgba(outline) if outline else None, width=int(width * SS))

    def poly(self, pts, fill, outline=OUTLINE, width=3):
        p = [(x * SS, y * SS) for x, y in pts]
        self.d.polygon(p, fill=rgba(fill))
        if outline and width:
            self.line(list(pts) + [pts[0]], outline, width)

    def line(self, pts, fill, width=3):
        p = [(x * SS, y * SS) for x, y in pts]
        self.d.line(p, fill=rgba(fill), width=int(width * SS), joint="curve")
        r = width * SS / 2
        for x, y in p:
            self.d.ellipse((x - r, y - r, x + r, y + r), fill=rgba(fill))

    def text(self, xy, text, size, fill, anchor="mm", stroke=0, stroke_fill=OUTLINE, font=FONT_BOLD):
        f = ImageFont.truetype(font, int(size * SS))
        self.d.text(self.s(xy), text, font=f, fill=rgba(fill), anchor=anchor,
                    stroke_width=int(stroke * SS), stroke_fill=rgba(stroke_fill))

    def paste(self, layer, xy=(0, 0)):
        """Composite a finished (full-size) image, e.g. from another Art, at final-size coordinates."""
        big = layer.resize((layer.width * SS, layer.height * SS), Image.LANCZOS)
        tmp = Image.new("RGBA", self.img.size, (0, 0, 0, 0))
        tmp.paste(big, (int(xy[0] * SS), int(xy[1] * SS)))
        self.img = Image.alpha_composite(self.img, tmp)
        self.d = ImageDraw.Draw(self.img)

    def layer(self):
        """A fresh transparent Art of the same size, to be merged with merge()."""
        return Art(self.w, self.h)

    def merge(self, other, shadow=None):
        if shadow:
            self.img = Image.alpha_composite(self.img, drop_shadow(other.img, *[v * SS for v in shadow[:3]], shadow[3]))
        self.img = Image.alpha_composite(self.img, other.img)
        self.d = ImageDraw.Draw(self.img)

    def result(self, shadow=None):
        """The reduced picture; shadow = (dx, dy, blur, opacity) in final pixels adds a soft drop shadow."""
        img = self.img
        if shadow:
            dx, dy, blur, op = shadow
            img = Image.alpha_composite(drop_shadow(img, dx * SS, dy * SS, blur * SS, op), img)
        return img.resize((self.w, self.h), Image.LANCZOS)


def drop_shadow(img, dx, dy, blur, opacity, colour=(25, 45, 20)):
    a = img.getchannel("A")
    a = ImageChops.offset(a, int(dx), int(dy)).filter(ImageFilter.GaussianBlur(blur))
    a = a.point(lambda v: int(v * opacity))
    sh = Image.new("RGBA", img.size, colour + (0,))
    sh.putalpha(a)
    return sh


def vertical_gradient(w, h, top, bottom):
    img = Image.new("RGBA", (w, h))
    t, b = rgba(top), rgba(bottom)
    d = ImageDraw.Draw(img)
    for y in range(h):
        f = y / max(1, h - 1)
        d.line([(0, y), (w, y)], fill=tuple(int(t[i] + (b[i] - t[i]) * f) for i in range(4)))
    return img


def radial_gradient(w, h, inner, outer, cx=0.5, cy=0.5, power=1.0):
    img = Image.new("RGBA", (w, h))
    px = img.load()
    i, o = rgba(inner), rgba(outer)
    rx, ry = w / 2, h / 2
    for y in range(h):
        for x in range(w):
            dist = min(1.0, math.hypot((x - cx * w) / rx, (y - cy * h) / ry)) ** power
            px[x, y] = tuple(int(i[k] + (o[k] - i[k]) * dist) for k in range(4))
    return img


def rng(seed):
    return random.Random(seed)
