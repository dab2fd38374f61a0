#!/usr/bin/env python3
"""Plays an installed game as tools/smoke/drive-game.py plays the build: the intro skipped by a quick click, the
play button, a sign at the first junction, a wanted item dragged into a wagon, with screenshots and the log
checked at every stage. The program is /usr/bin/whistlestop (the Debian package), or with --wine the installed
whistlestop.exe started through Wine: the game then spells the paths it logs in Windows' way (Z:\\...), which is
where the Linux drive's waits would miss them.

With --compare <folder of PNGs>, each stage's screenshot is also compared with the one of the same name there (the
Linux build's at the same stage): their colours must mostly agree, which a screen of placeholders does not.

Prints "smoke: ok ..." or "smoke: FAIL ..." per check and exits with 0 only when all passed.
Usage: drive-installed.py [--wine] [--compare <folder>] <program> <work folder>
"""
import argparse
import importlib.util
import os
import signal
import sys

sys.dont_write_bytecode = True
smoke = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "smoke")
sys.path.insert(0, smoke)
from pictures import Picture  # noqa: E402
import window  # noqa: E402

_spec = importlib.util.spec_from_file_location("drive_game", os.path.join(smoke, "drive-game.py"))
drive_game = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(drive_game)

# Share of the pixels two pictures of the same stage have in common by colour (16 levels a channel): the home
# screens of two runs differ only where the clouds and the train have moved; one of placeholders shares little.
MIN_SHARED = 0.75
STAGES = ("intro", "home")


def windows_spelling(path):
    """How the game under Wine names a Unix path: the whole file system is drive Z:."""
    return "Z:" + path.replace("/", "\\")


class WineApp(window.App):
    def shot(self, name, timeout=15):
        path = os.path.join(self.data, "shots", name + ".png")
        self.request("shot-" + name)
        said = (f"Screenshot saved to {path}.", f"Screenshot saved to {windows_spelling(path)}.")
        if self.wait(lambda: any(s in line for line in self.log() for s in said), timeout):
            return path
        return None


def histogram(picture):
    counts = {}
    bpp = picture.bpp
    for row in picture.rows:
        for x in range(0, len(row), bpp):
            key = (row[x] >> 4, row[x + 1] >> 4, row[x + 2] >> 4)
            counts[key] = counts.get(key, 0) + 1
    return counts


def shared(a, b):
    ha, hb = histogram(a), histogram(b)
    na, nb = sum(ha.values()), sum(hb.values())
    return sum(min(n / na, hb.get(k, 0) / nb) for k, n in ha.items())


def compare(drive, folder):
    shots = dict(drive.shots)
    for stage in STAGES:
        mine, theirs = shots.get(stage), os.path.join(folder, stage + ".png")
        if not mine or not os.path.exists(theirs):
            drive.fail(f"no pair of {stage} screenshots to compare ({mine or 'none here'}, {theirs})")
            continue
        share = shared(Picture(mine), Picture(theirs))
        drive.check(share >= MIN_SHARED, f"the {stage} screenshot shares {share:.0%} of its colours with the Linux build's",
                    f"the {stage} screenshot shares only {share:.0%} of its colours with the Linux build's: placeholders?")


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--wine", action="store_true")
    parser.add_argument("--compare")
    parser.add_argument("program")
    parser.add_argument("work")
    args = parser.parse_args()
    if args.wine:
        drive_game.App = WineApp
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(124))
    signal.signal(signal.SIGALRM, lambda *_: sys.exit(f"smoke: FAIL the drive ran out of its {drive_game.LIMIT_SECONDS} s"))
    signal.alarm(drive_game.LIMIT_SECONDS)
    drive = drive_game.Drive(args.program, args.work)
    try:
        passed = drive.run()
        if args.compare:
            compare(drive, args.compare)
        return 0 if passed and drive.failures == 0 else 1
    finally:
        drive.app.kill()


if __name__ == "__main__":
    sys.exit(main())
