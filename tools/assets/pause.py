#!/usr/bin/python3
"""The game's pause: a big round play button that the child taps to go on, shown on a calm card over the dimmed
screen while the game stands still."""

from common import out
from draw import Art, OUTLINE

GREEN = "#36c455"
WHITE = "#ffffff"


def resume():
    """A round green button with a fat white play triangle, like the play badge on the level cards, only big."""
    a = Art(320, 320)
    a.circle(160, 160, 148, GREEN, outline=WHITE, width=12)
    a.poly([(122, 92), (236, 160), (122, 228)], WHITE, outline=OUTLINE, width=4)
    return a.result(shadow=(0, 8, 6, 0.35))


def main():
    resume().save(out("pictures", "ui", "resume.png"), optimize=True)
    print("pause: the resume button")


if __name__ == "__main__":
    main()
