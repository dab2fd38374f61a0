"""Pictures that guide and reward a child who plays alone: the speech bubble of a waiting station, the reward
stars, the round home button, the sound switch and the two answers of the quit question. No words anywhere:
a four-year-old reads pictures."""

import math

from draw import Art, OUTLINE, shade
from pictures_screens import cloud
from pictures_world import save

WHITE = "#ffffff"
GOLD = "#ffc83d"
GREEN = "#36c455"
RED = "#e8453c"
BLUE = "#3d7edb"


def bubble():
    """A round speech bubble whose tail points down at the station; the wanted item sits in the round part."""
    a = Art(200, 220)
    a.poly([(70, 150), (100, 214), (130, 150)], WHITE, outline=OUTLINE, width=5)
    a.circle(100, 96, 88, WHITE, width=5)
    # Covers the circle's outline where the tail joins it, so bubble and tail read as one shape.
    a.poly([(75, 150), (100, 203), (125, 150)], WHITE, outline=None)
    a.ellipse((40, 30, 110, 70), shade("#dff1ff", 1.0), outline=None)
    return a.result(shadow=(0, 6, 5, 0.35))


def star_points(cx, cy, outer, inner, turn=-math.pi / 2):
    pts = []
    for k in range(10):
        r = outer if k % 2 == 0 else inner
        t = turn + k * math.pi / 5
        pts.append((cx + r * math.cos(t), cy + r * math.sin(t)))
    return pts


def star(filled):
    """A sticker star: a shining gold one earned, a pale one still to earn."""
    a = Art(128, 128)
    # The pale star keeps a grey-blue edge, so it still shows on snow.
    outline = OUTLINE if filled else "#7f93ab"
    fill = GOLD if filled else (255, 255, 255, 150)
    a.poly(star_points(64, 68, 58, 25), fill, outline=outline, width=5)
    if filled:
        a.poly(star_points(58, 58, 22, 10), shade(GOLD, 1.5), outline=None)
    return a.result(shadow=(0, 4, 3, 0.3) if filled else None)


def spark():
    """A small bright star of the burst a full train gets."""
    a = Art(64, 64)
    a.poly(star_points(32, 33, 29, 12), "#fff3a0", outline=shade(GOLD, 0.8), width=3)
    return a.result()


def round_button(colour):
    a = Art(160, 160)
    a.circle(80, 80, 72, WHITE, width=4)
    a.circle(80, 80, 62, colour, outline=shade(colour, 0.6), width=3)
    a.ellipse((36, 30, 110, 70), shade(colour, 1.3), outline=None)
    return a


def home_button():
    """A house on a blue button: back to the home screen."""
    a = round_button(BLUE)
    a.poly([(80, 34), (124, 76), (112, 76), (112, 120), (48, 120), (48, 76), (36, 76)], WHITE, outline=None)
    a.rect((70, 92, 90, 120), shade(BLUE, 0.9), radius=4, outline=None)
    return a.result(shadow=(0, 5, 4, 0.35))


def speaker(on):
    """A loudspeaker with sound waves (on) or crossed out (off)."""
    a = round_button(GREEN if on else "#8e9aa6")
    a.poly([(42, 66), (60, 66), (84, 44), (84, 116), (60, 94), (42, 94)], WHITE, outline=None)
    if on:
        for r in (16, 30):
            box = (84 - r + 8, 80 - r, 84 + r + 8, 80 + r)
            a.d.arc(a.s(box), -50, 50, fill=(255, 255, 255, 255), width=int(7 * 4))
    else:
        a.line([(98, 62), (126, 98)], RED, 9)
        a.line([(126, 62), (98, 98)], RED, 9)
    return a.result(shadow=(0, 5, 4, 0.35))


def answer(yes):
    """The quit question's answers: a red door to leave, a big green tick to stay here and go on playing."""
    a = Art(240, 240)
    colour = RED if yes else GREEN
    a.circle(120, 120, 108, WHITE, width=6)
    a.circle(120, 120, 94, colour, outline=shade(colour, 0.6), width=4)
    if yes:
        # An open door with the way out beside it.
        a.rect((78, 56, 150, 186), shade(colour, 0.7), radius=6, outline=WHITE, width=8)
        a.poly([(150, 56), (176, 72), (176, 200), (150, 186)], WHITE, outline=None)
        a.circle(162, 128, 6, colour, outline=None)
    else:
        # A tick, "yes, here": nothing round about it, so it does not read as "start again".
        a.poly([(62, 122), (86, 98), (108, 120), (158, 62), (182, 86), (108, 170)], WHITE, outline=None)
    return a.result(shadow=(0, 8, 6, 0.35))


def home_cloud():
    """One of the home sky's clouds, drawn on its own so it can drift."""
    a = Art(300, 200)
    cloud(a, 66, 100, 1.0)
    return a.result()


def levels_button():
    """Three slider bars on a round button: the sound panel."""
    a = round_button("#f0a020")
    for i, (x, knob) in enumerate(((56, 98), (80, 62), (104, 84))):
        a.line([(x, 44), (x, 116)], WHITE, 6)
        a.circle(x, knob, 11, WHITE, outline=shade("#f0a020", 0.6), width=3)
    return a.result(shadow=(0, 5, 4, 0.35))


def music_icon():
    a = round_button("#8e5bd6")
    a.line([(92, 42), (92, 104)], WHITE, 8)
    a.poly([(92, 40), (120, 50), (120, 66), (92, 56)], WHITE, outline=None)
    a.ellipse((60, 94, 94, 120), WHITE, outline=None)
    return a.result()


def voice_icon():
    a = round_button("#e8453c")
    a.circle(72, 80, 30, WHITE, outline=None)
    a.ellipse((60, 86, 84, 100), "#e8453c", outline=None)
    for r in (14, 26):
        a.d.arc(a.s((104 - r, 80 - r, 104 + r, 80 + r)), -45, 45, fill=(255, 255, 255, 255), width=int(6 * 4))
    return a.result()


def effects_icon():
    a = round_button("#3d7edb")
    a.poly([(80, 40), (104, 60), (110, 104), (50, 104), (56, 60)], WHITE, outline=None)
    a.circle(80, 112, 9, WHITE, outline=None)
    return a.result()


def wagon_wants():
    """Over an empty wagon that waits for cargo: a fat arrow pointing down into it. Its shape and its bob say
    "put it here" to a child who does not tell the colours apart."""
    a = Art(128, 128)
    arrow = [(42, 10), (86, 10), (86, 58), (114, 58), (64, 118), (14, 58), (42, 58)]
    a.poly(arrow, GOLD, outline=OUTLINE, width=6)
    a.poly([(50, 18), (62, 18), (62, 62), (50, 62)], shade(GOLD, 1.25), outline=None)
    return a.result(shadow=(0, 5, 4, 0.35))


def build():
    m = {}

    def put(img, *path, **kw):
        k, v = save(img, *path, **kw)
        m[k] = v

    put(bubble(), "ui", "bubble.png", note="speech bubble over a waiting station; the item sits in its round part, tail down")
    put(star(True), "ui", "star.png", note="a reward star earned at the depot")
    put(star(False), "ui", "star-empty.png", note="a reward star still to earn")
    put(spark(), "ui", "spark.png", note="particle of the star burst of a full train")
    put(home_button(), "ui", "home.png", note="back to the home screen")
    put(speaker(True), "ui", "sound-on.png", note="sound on: a tap mutes")
    put(speaker(False), "ui", "sound-off.png", note="sound off: a tap unmutes")
    put(answer(True), "ui", "quit-yes.png", note="the quit question: leave")
    put(answer(False), "ui", "quit-no.png", note="the quit question: stay here (a green tick)")
    put(home_cloud(), "home", "cloud.png", note="a cloud of the home sky; drifts")
    put(levels_button(), "ui", "sound-levels.png", note="opens the sound panel")
    put(music_icon(), "ui", "sound-music.png", note="sound panel: the music row")
    put(voice_icon(), "ui", "sound-voice.png", note="sound panel: the voice row")
    put(effects_icon(), "ui", "sound-effects.png", note="sound panel: the effects row")
    put(wagon_wants(), "ui", "wagon-wants.png", note="over an empty wagon that takes cargo: an arrow pointing down into it; it bobs")
    return m
