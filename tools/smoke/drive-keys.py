#!/usr/bin/env python3
"""Plays a round in the game's real window with the keyboard alone, through real X key events (xdotool): the
first arrow key shows the highlight on the first level card and Enter starts the level; at the first junction
Enter taps the sign the highlight is on; at a station Tab brings it to a wanted cargo item, Enter lifts the item,
Enter again drops it into the wagon the highlight moved on to, and Tab and Enter tap the semaphore. The mouse is
never moved. Screenshots are taken at every stage and checked against each other and the log is checked.

Prints "smoke: ok ..." or "smoke: FAIL ..." per check and exits with 0 only when all passed.
Usage: drive-keys.py <whistlestop.dll> <work folder>
"""
import os
import signal
import sys
import time

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from pictures import Picture  # noqa: E402
from window import App  # noqa: E402

MIN_COLOURS = 100
ROUTE_SECONDS = 150
LIMIT_SECONDS = 270
# Enough presses of Tab to go round any screen's targets once.
MOST_TABS = 24


class Drive:
    def __init__(self, dll, work):
        self.failures = 0
        self.shots = []
        self.app = App(dll, work, "keys", extra=("--quit-after", "400"))

    def ok(self, text):
        print(f"smoke: ok {text}", flush=True)

    def fail(self, text):
        print(f"smoke: FAIL {text}", flush=True)
        self.failures += 1

    def check(self, condition, good, bad):
        if condition:
            self.ok(good)
        else:
            self.fail(bad)
        return condition

    def shot(self, stage):
        path = self.app.shot(stage)
        if self.check(path is not None, f"screenshot of the {stage} stage saved", f"no screenshot of the {stage} stage"):
            self.shots.append((stage, path))

    def key(self, name):
        self.app.xdo("key", name)
        time.sleep(0.25)

    def ring(self):
        """The highlight's line of the targets file, or None while it is hidden."""
        found = self.app.targets().of("highlight")
        return found[0] if found else None

    def tab_to(self, wanted, what):
        """Presses Tab until the highlight's target satisfies `wanted`; the target, or None."""
        for _ in range(MOST_TABS):
            ring = self.ring()
            if ring and wanted(ring):
                return ring
            self.key("Tab")
        self.fail(f"Tab never brought the highlight to {what}")
        return None

    def run(self):
        app = self.app
        try:
            if not self.check(app.find_window(), "the window appeared", "the window never appeared"):
                return False
            app.xdo("windowfocus", "--sync", app.window)
            if self.home() and self.failures == 0:
                self.game()
        finally:
            rc = app.quit() if app.running() else app.proc.poll()
            self.check(rc == 0, "the app closed on request with exit code 0", f"the app ended with {rc}")
            self.check_log()
            self.check_pictures()
        return self.failures == 0

    def home(self):
        app = self.app
        cards = app.wait(lambda: app.targets().of("button"), 60)
        if not self.check(cards, "the home scene shows its level cards", "the home scene never showed"):
            return False
        time.sleep(1.0)
        self.shot("home")
        self.check(self.ring() is None, "no highlight before a key is pressed", "a highlight shows before any key")
        self.key("Right")
        ring = app.wait(self.ring, 3)
        if not self.check(ring and ring.group_is("card") and ring.name == "Play meadow",
                          f"the first key showed the highlight on the first card ({ring})",
                          f"the first key showed {ring}, not the first card"):
            return False
        time.sleep(0.5)
        self.shot("home-ring")
        self.key("Return")
        return self.check(app.wait_log("Scene Game loaded.", 30), "Enter on the card started the level",
                          "Enter on the card did not start the level")

    def game(self):
        app = self.app
        moving = app.wait(lambda: (app.targets().train or (False, 0))[0], 30)
        if not self.check(moving, "the train set off after the fade", "the train never set off"):
            return
        chose = loaded = False
        end = time.time() + ROUTE_SECONDS
        while time.time() < end and not (chose and loaded) and app.running():
            now = app.targets()
            stopped = now.train and not now.train[0]
            if stopped and now.of("sign"):
                if not self.choose_sign(first=not chose):
                    return
                chose = True
            elif stopped and now.of("semaphore"):
                if not loaded:
                    loaded = self.load_cargo()
                    if not loaded:
                        return
                if not self.leave_station():
                    return
            time.sleep(0.2)
        self.check(chose, "a sign was chosen with the keyboard", "no junction was met")
        self.check(loaded, "a cargo item was moved into a wagon with the keyboard", "no station was met")

    def choose_sign(self, first):
        app = self.app
        if not app.settled("sign"):
            self.fail("the junction's signs never settled")
            return False
        self.key("Down")
        ring = self.tab_to(lambda r: r.group_is("sign"), "a sign")
        if not ring:
            return False
        if first:
            time.sleep(0.4)
            self.shot("junction-ring")
        self.key("Return")
        after = app.wait(lambda: (lambda t: not t.of("sign") and t.train and t.train[0] and t)(app.targets()), 4)
        return self.check(after, f"Enter on {ring} sent the train on", f"Enter on {ring} did not send the train on")

    def load_cargo(self):
        app = self.app
        now = app.settled("cargo")
        if not self.check(now, "the station's cargo stands still", "the station's cargo never settled"):
            return False
        free = now.train[1]
        wanted = [(t.x, t.y) for t in now.of("cargo", "wanted")]
        self.key("Down")
        ring = self.tab_to(lambda r: r.group_is("cargo") and any(abs(r.x - x) <= 3 and abs(r.y - y) <= 3 for x, y in wanted),
                           "a wanted cargo item")
        if not ring:
            return False
        self.shot("station-ring")
        self.key("Return")
        on_wagon = app.wait(lambda: (lambda r: r and r.group_is("wagon") and r)(self.ring()), 3)
        if not self.check(on_wagon, f"Enter lifted the item and the highlight went on to a wagon ({on_wagon})",
                          f"after Enter on {ring} the highlight is on {self.ring()}"):
            return False
        time.sleep(0.5)
        self.shot("lifted")
        self.key("Return")
        after = app.wait(lambda: (lambda t: t.train and t.train[1] == free - 1 and t)(app.targets()), 3)
        if not self.check(after, f"Enter on {on_wagon} loaded it (free wagons {free} -> {free - 1})",
                          f"Enter on {on_wagon} loaded nothing"):
            return False
        time.sleep(0.5)
        self.shot("loaded")
        return True

    def leave_station(self):
        app = self.app
        ring = self.tab_to(lambda r: r.group_is("semaphore"), "the semaphore")
        if not ring:
            return False
        self.key("Return")
        after = app.wait(lambda: (lambda t: not t.of("semaphore") and t.train and t.train[0] and t)(app.targets()), 4)
        return self.check(after, "Enter on the semaphore sent the train on", "Enter on the semaphore did not send the train on")

    def check_log(self):
        log = self.app.log()
        bad = [line for line in log if "[Error]" in line or "[Warning]" in line]
        if not self.check(not bad, "the log has no errors or warnings", "the log has errors or warnings:"):
            for line in bad[:20]:
                print(f"  | {line}")

    def check_pictures(self):
        previous = None
        for stage, path in self.shots:
            try:
                picture = Picture(path)
            except (OSError, ValueError) as e:
                self.fail(f"the {stage} screenshot cannot be read: {e}")
                continue
            colours = picture.colours()
            self.check(colours >= MIN_COLOURS, f"the {stage} screenshot has {colours} colours",
                       f"the {stage} screenshot has only {colours} colours: it looks blank")
            if previous is not None:
                share = picture.changed_share(previous[1])
                # The ring alone changes the home screen: the two home pictures must differ.
                self.check(share >= 0.001, f"the {stage} screenshot differs from the {previous[0]} one in {share:.1%} of pixels",
                           f"the {stage} screenshot is the same as the {previous[0]} one ({share:.3%} changed)")
            previous = (stage, picture)
            keep = os.environ.get("SMOKE_KEEP")
            if keep:
                name = (keep[:-4] if keep.endswith(".png") else keep) + f"-keys-{stage}.png"
                with open(path, "rb") as src, open(name, "wb") as dst:
                    dst.write(src.read())


def main():
    if len(sys.argv) != 3:
        print(__doc__)
        return 2
    signal.signal(signal.SIGTERM, lambda *_: sys.exit(124))
    signal.signal(signal.SIGALRM, lambda *_: sys.exit(f"smoke: FAIL the drive ran out of its {LIMIT_SECONDS} s"))
    signal.alarm(LIMIT_SECONDS)
    drive = Drive(sys.argv[1], sys.argv[2])
    try:
        return 0 if drive.run() else 1
    finally:
        drive.app.kill()


if __name__ == "__main__":
    sys.exit(main())
