#!/usr/bin/python3
"""What the parents' settings, the play timer and the rewards that build up show and play: the parents' button
(a padlock with a clock face), the sleeping train's moon, the eight keepsakes the home scene's train wears (a flag,
a teddy bear in the cab window, a star on the boiler, balloons, a bunny in a wagon, a bell, bunting and a crown),
the fanfare of every tenth star and the lullaby of a train gone to sleep."""

import math
import os
import subprocess
import tempfile

import synth as s
from common import out
from draw import Art, OUTLINE, shade
from pictures_play import star_points

WHITE = "#ffffff"
GOLD = "#ffc83d"
RED = "#e8453c"
BLUE = "#3d7edb"
BROWN = "#b27a4b"
PINK = "#f6a5c0"
GREEN = "#36c455"


def save(img, name):
    img.save(out("pictures", *name.split("/")), optimize=True)


# ---------------------------------------------------------------- pictures


def parents_button():
    """A round button like the other corner buttons: a padlock whose body is a clock face."""
    a = Art(128, 128)
    a.circle(64, 64, 58, "#5b6f8f", width=4)
    a.line([(44, 58), (44, 40), (50, 28), (64, 23), (78, 28), (84, 40), (84, 58)], "#e8edf3", width=9)
    a.rect((30, 54, 98, 108), GOLD, radius=12, width=4)
    a.circle(64, 81, 17, WHITE, width=3)
    a.line([(64, 81), (64, 70)], OUTLINE, width=3)
    a.line([(64, 81), (72, 85)], OUTLINE, width=3)
    return a.result(shadow=(0, 4, 3, 0.3))


def moon():
    """A sleepy crescent moon with a closed eye and a nightcap's tassel of stars about it."""
    a = Art(220, 220)
    a.circle(110, 110, 92, "#fff3b0", width=5)
    # The bite that makes the crescent: drawn over in the sky's colour, then cut clear.
    cut = a.layer()
    cut.circle(160, 80, 80, (255, 255, 255, 255), outline=None)
    from PIL import ImageChops
    alpha = ImageChops.subtract(a.img.getchannel("A"), cut.img.getchannel("A"))
    a.img.putalpha(alpha)
    a.d = __import__("PIL.ImageDraw", fromlist=["Draw"]).Draw(a.img)
    a.line([(48, 120), (58, 128), (70, 126)], OUTLINE, width=4)
    a.circle(62, 150, 9, shade(PINK, 1.1), outline=None)
    return a.result(shadow=(0, 3, 4, 0.25))


def flag():
    """A red pennant on a pole; the pole's foot is the picture's bottom middle."""
    a = Art(90, 120)
    a.line([(20, 116), (20, 10)], "#6b4a2f", width=5)
    a.circle(20, 9, 6, GOLD, width=2)
    a.poly([(23, 14), (84, 32), (23, 52)], RED, width=3)
    a.poly(star_points(42, 33, 9, 4), GOLD, outline=None)
    return a.result()


def bear():
    """A teddy bear's head and paws, to look out of the cab window."""
    a = Art(90, 80)
    a.circle(22, 20, 13, BROWN, width=3)
    a.circle(68, 20, 13, BROWN, width=3)
    a.circle(22, 20, 6, shade(BROWN, 1.4), outline=None)
    a.circle(68, 20, 6, shade(BROWN, 1.4), outline=None)
    a.circle(45, 44, 30, BROWN, width=3)
    a.ellipse((31, 48, 59, 70), shade(BROWN, 1.5), width=2)
    a.circle(45, 53, 5, OUTLINE, outline=None)
    a.circle(34, 38, 4, OUTLINE, outline=None)
    a.circle(56, 38, 4, OUTLINE, outline=None)
    a.line([(40, 62), (45, 65), (50, 62)], OUTLINE, width=2)
    return a.result()


def boiler_star():
    """A big gold star for the boiler's side."""
    a = Art(80, 80)
    a.poly(star_points(40, 42, 36, 15), GOLD, width=4)
    a.poly(star_points(36, 36, 13, 6), shade(GOLD, 1.5), outline=None)
    return a.result()


def balloons():
    """Three balloons on strings; the strings meet at the bottom middle, where they are tied to the last wagon."""
    a = Art(130, 200)
    for cx, cy, colour in ((40, 50, RED), (92, 42, BLUE), (66, 80, GREEN)):
        a.line([(65, 196), (cx, cy + 36)], "#555555", width=2)
        a.ellipse((cx - 28, cy - 34, cx + 28, cy + 34), colour, width=3)
        a.ellipse((cx - 16, cy - 24, cx - 4, cy - 8), shade(colour, 1.6), outline=None)
        a.poly([(cx - 5, cy + 40), (cx, cy + 32), (cx + 5, cy + 40)], colour, width=2)
    return a.result()


def bunny():
    """A white bunny peeking out of a wagon: its head and two long ears."""
    a = Art(80, 110)
    for x in (26, 54):
        a.ellipse((x - 10, 4, x + 10, 60), WHITE, width=3)
        a.ellipse((x - 5, 12, x + 5, 52), PINK, outline=None)
    a.circle(40, 76, 28, WHITE, width=3)
    a.circle(30, 70, 4, OUTLINE, outline=None)
    a.circle(50, 70, 4, OUTLINE, outline=None)
    a.circle(40, 82, 5, PINK, outline=None)
    a.circle(24, 86, 6, shade(PINK, 1.3), outline=None)
    a.circle(56, 86, 6, shade(PINK, 1.3), outline=None)
    return a.result()


def bell():
    """A golden bell on a bracket, for the top of the boiler."""
    a = Art(70, 80)
    a.rect((30, 2, 40, 16), "#6b4a2f", radius=3, width=2)
    a.poly([(35, 12), (52, 26), (58, 62), (66, 68), (4, 68), (12, 62), (18, 26)], GOLD, width=3)
    a.circle(35, 72, 7, shade(GOLD, 0.8), width=2)
    a.line([(24, 30), (20, 58)], shade(GOLD, 1.6), width=4)
    return a.result()


def bunting():
    """A string of little flags, to hang along the cab's roof."""
    a = Art(170, 60)
    a.line([(4, 8), (85, 18), (166, 8)], "#555555", width=2)
    colours = (RED, GOLD, BLUE, GREEN, PINK, RED, GOLD)
    for i, colour in enumerate(colours):
        x = 14 + i * 23
        y = 8 + 10 * math.sin(math.pi * (x - 4) / 162)
        a.poly([(x - 9, y), (x + 9, y), (x, y + 28)], colour, width=2)
    return a.result()


def crown():
    """A gold crown with three jewels, for the chimney."""
    a = Art(90, 70)
    a.poly([(8, 60), (8, 16), (26, 36), (45, 8), (64, 36), (82, 16), (82, 60)], GOLD, width=4)
    for x, colour in ((26, RED), (45, BLUE), (64, GREEN)):
        a.circle(x, 48, 6, colour, width=2)
    for x, y in ((8, 16), (45, 8), (82, 16)):
        a.circle(x, y, 5, shade(GOLD, 1.3), width=2)
    return a.result()


KEEPSAKES = [("flag", flag), ("bear", bear), ("star", boiler_star), ("balloons", balloons),
             ("bunny", bunny), ("bell", bell), ("bunting", bunting), ("crown", crown)]


# ---------------------------------------------------------------- sounds

BRASS = ((1, 1.0), (2, 0.6), (3, 0.35), (4, 0.2), (5, 0.1))
BELL = ((1, 1.0), (2, 0.35), (3, 0.12), (4.2, 0.06))
MUSIC_BOX = ((1, 1.0), (3, 0.08), (5.4, 0.05))


def fanfare():
    """Every tenth star: a bright brass call up to a held chord, a drum roll under it and bells over the end."""
    buf = s.buffer(3.0)
    call = [(0.0, 0.14, 67), (0.16, 0.14, 67), (0.32, 0.14, 67), (0.48, 0.45, 72), (0.98, 0.14, 67), (1.14, 1.2, 76)]
    for start, dur, note in call:
        s.add(buf, start, s.tone(s.midi_hz(note), dur, BRASS, env=(0.02, 0.06, 0.8, 0.12), vibrato=0.004), 0.45)
    for note in (60, 64, 67, 72):
        s.add(buf, 1.14, s.tone(s.midi_hz(note), 1.2, BRASS, env=(0.04, 0.2, 0.6, 0.5)), 0.16)
    for i in range(22):
        hit = s.envelope(s.lowpass(s.noise(0.06, 300 + i), 900), lambda t: math.exp(-t * 60))
        s.add(buf, 0.48 + i * 0.03, hit, 0.12 + 0.01 * i)
    boom = s.envelope(s.lowpass(s.noise(0.4, 299), 300), lambda t: math.exp(-t * 9))
    s.add(buf, 1.14, boom, 0.6)
    for i, note in enumerate((96, 100, 103, 108, 103, 100, 108)):
        s.add(buf, 1.3 + i * 0.09, s.tone(s.midi_hz(note), 0.02, BELL, env=(0.001, 0.02, 0.5, 0.4), decay=6), 0.12)
    return s.fade_edges(s.normalise(buf, -3), 0.002, 0.4)


def lullaby():
    """A slow music box in 3/4 over soft low notes: eight bars at 66 beats a minute that loop without a seam."""
    bpm = 66
    beat = 60 / bpm
    bars = [[72, 76, 79], [77, 76, 74], [72, 76, 79], [79, 77, 76], [74, 77, 81], [79, 77, 76], [74, 76, 74], [72, 67, 72]]
    roots = [48, 53, 48, 55, 50, 55, 55, 48]
    buf = s.buffer(len(bars) * 3 * beat)
    for b, (notes, root) in enumerate(zip(bars, roots)):
        t0 = b * 3 * beat
        s.add(buf, t0, s.tone(s.midi_hz(root), 3 * beat, ((1, 1.0), (2, 0.2)), env=(0.3, 0.5, 0.5, 1.2)), 0.18, True)
        s.add(buf, t0, s.tone(s.midi_hz(root + 7), 3 * beat, ((1, 1.0),), env=(0.4, 0.5, 0.4, 1.2)), 0.08, True)
        for i, note in enumerate(notes):
            s.add(buf, t0 + i * beat, s.tone(s.midi_hz(note), beat * 0.95, MUSIC_BOX, env=(0.004, 0.3, 0.35, 1.1), decay=1.6), 0.3, True)
    return s.normalise(buf, -6)


def encode_ogg(buf, target):
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "lullaby.wav")
        s.write_wav(wav, buf)
        subprocess.run(["oggenc", "-Q", "--serial", "11", "-q", "3", "-o", target, wav], check=True)


def main():
    save(parents_button(), "ui/parents.png")
    save(moon(), "ui/moon.png")
    for name, draw in KEEPSAKES:
        save(draw(), f"keepsakes/{name}.png")
    s.write_wav(out("sounds", "fanfare.wav"), fanfare())
    encode_ogg(lullaby(), out("music", "lullaby.ogg"))
    print("parents: the parents' button, the moon, 8 keepsakes, the fanfare and the lullaby")


if __name__ == "__main__":
    main()
