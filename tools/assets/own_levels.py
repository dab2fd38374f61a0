#!/usr/bin/python3
"""What the home scene shows for levels made at home: the frame of their cards, whose window the game fills with a
picture drawn from the level's own map, and the two arrows that turn to the next and the previous page of cards."""

from PIL import Image, ImageDraw

from common import out
from draw import Art, OUTLINE

# As the shipped cards, so a card of either kind is the same size at home.
CARD = (480, 300)

# The window the game draws the level into, in the card's pixels; the game reads the same numbers (LevelMiniature).
WINDOW = (24, 24, 456, 276)

GREEN = "#36c455"
WHITE = "#ffffff"


def save(img, name):
    img.save(out("pictures", *name.split("/")), optimize=True)


def frame():
    """A white card with rounded corners, a window in the middle, the play badge and a little house for 'made at home'."""
    w, h = CARD
    a = Art(w, h)
    a.rect((3, 3, w - 3, h - 3), WHITE, radius=36, outline=OUTLINE, width=3)
    a.rect(WINDOW, WHITE, radius=12, outline=OUTLINE, width=3)
    # Cut the window clear, inside its outline.
    x0, y0, x1, y1 = WINDOW
    hole = Image.new("L", a.img.size, 255)
    ImageDraw.Draw(hole).rounded_rectangle(a.s((x0 + 2, y0 + 2, x1 - 2, y1 - 2)), radius=a.s(10), fill=0)
    alpha = Image.composite(a.img.getchannel("A"), Image.new("L", a.img.size, 0), hole)
    a.img.putalpha(alpha)
    a.d = ImageDraw.Draw(a.img)
    # The play badge: as on the shipped cards.
    a.circle(70, 70, 46, GREEN, outline=WHITE, width=6)
    a.poly([(56, 46), (94, 70), (56, 94)], WHITE, outline=None)
    # Made at home: a small house on a round badge in the other corner.
    a.circle(w - 62, 62, 38, "#ffc83d", outline=WHITE, width=5)
    a.rect((w - 80, 60, w - 44, 86), "#e8453c", radius=3, outline=OUTLINE, width=2)
    a.poly([(w - 88, 62), (w - 62, 38), (w - 36, 62)], "#8a5a3a", outline=OUTLINE, width=2)
    a.rect((w - 67, 70, w - 57, 86), WHITE, radius=2, outline=OUTLINE, width=2)
    return a.result(shadow=(0, 8, 6, 0.35))


def arrow(pointing_right):
    """A round green button with a fat white arrow, like the other round buttons."""
    a = Art(128, 128)
    a.circle(64, 64, 58, GREEN, width=4)
    pts = [(34, 52), (66, 52), (66, 30), (100, 64), (66, 98), (66, 76), (34, 76)]
    if not pointing_right:
        pts = [(128 - x, y) for x, y in pts]
    a.poly(pts, WHITE, outline=OUTLINE, width=3)
    return a.result(shadow=(0, 4, 3, 0.3))


def main():
    save(frame(), "ui/level-own.png")
    save(arrow(True), "ui/page-next.png")
    save(arrow(False), "ui/page-back.png")
    print("own levels: the card frame and the two page arrows")


if __name__ == "__main__":
    main()
