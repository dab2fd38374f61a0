#!/usr/bin/env python3
"""Plays the game in its real window with real X input, as a child would with a mouse: a click skips the intro,
a click on the play button starts the game, and after the fade the train is steered at its first junction by a
click on a sign and loaded at a station by dragging the wanted item into an empty wagon; Escape leads home again,
whose ground must look as it did on the first visit. Screenshots are taken at every stage and the app's log is checked. Runs on the private X server tools/smoke-test starts.

Prints "smoke: ok ..." or "smoke: FAIL ..." per check and exits with 0 only when all passed.
Usage: drive-game.py <whistlestop.dll> <work folder>
"""
import os
import signal
import sys
import time

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from pictures import Picture  # noqa: E402
from window import App, seconds_of_day  # noqa: E402

# The jingle: its sound lasts 3.2 s and starts 0.1 s after the intro's first frame. Game time never runs ahead of
# the wall clock, so a home scene this soon after the intro (a margin below the 3.3 s) can only come from the click.
JINGLE_SECONDS = 3.0
# A window that failed to draw has a colour or two; the intro's first frames are a soft gradient of a few hundred.
MIN_COLOURS = 100
# How long the train may take from the start to its first junction and to a station stop, on a slow machine.
ROUTE_SECONDS = 150
# A scene's fade from black takes about 0.6 s.
FADE_SECONDS = 1.2
# The whole drive, start to close; tools/smoke-test allows a little more before it stops the X server.
LIMIT_SECONDS = 270


class Drive:
    def __init__(self, dll, work):
        self.failures = 0
        self.shots = []
        self.app = App(dll, work, "drive", extra=("--quit-after", "400"))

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

    def run(self):
        app = self.app
        try:
            if not self.check(app.find_window(), "the window appeared", "the window never appeared"):
                return
            self.intro()
            if self.failures == 0:
                self.home()
            if self.failures == 0:
                self.game()
            if self.failures == 0:
                self.back_home()
        finally:
            rc = app.quit() if app.running() else app.proc.poll()
            self.check(rc == 0, "the app closed on request with exit code 0", f"the app ended with {rc}")
            self.check_log()
            self.check_pictures()
        return self.failures == 0

    def intro(self):
        app = self.app
        if not self.check(app.wait_log("Scene Intro loaded.", 90), "the intro loaded", "the intro never loaded"):
            return
        self.shot("intro")
        clicked = seconds_of_day(app.press(app.width // 2, app.height // 2))
        home = app.wait_log("Scene Home loaded.", 20) and app.log_time("Scene Home loaded.")
        intro = app.log_time("Scene Intro loaded.")
        if not self.check(home, "the home scene loaded", "the home scene never loaded"):
            return
        # The log's clock shows milliseconds: the home scene must come after the button went down.
        self.check(clicked <= home + 0.002 and home - intro < JINGLE_SECONDS,
                   f"the click skipped the intro (home {home - intro:.2f} s after the intro, {home - clicked:.2f} s after the click)",
                   f"the intro was not skipped by the click (home {home - intro:.2f} s after the intro, "
                   f"{home - clicked:.2f} s after the click)")

    def home(self):
        app = self.app
        button = app.wait(lambda: app.targets().of("button"), 30)
        if not self.check(button, "the play button is listed", "the play button never showed"):
            return
        # Past the fade from black, so the picture can stand beside the one after the way back.
        time.sleep(FADE_SECONDS)
        self.shot("home")
        play = button[0]
        self.check(play.w >= 100 and play.h >= 100, f"the play button is big ({play.w} x {play.h} px)",
                   f"the play button is small ({play.w} x {play.h} px)")
        app.press(play.x, play.y)
        self.check(app.wait_log("Scene Game loaded.", 30), "the play button led to the game scene",
                   "the game scene never loaded after the play button")

    def game(self):
        app = self.app
        moving = app.wait(lambda: (app.targets().train or (False, 0))[0], 30)
        if not self.check(moving, "the train set off after the fade", "the train never set off"):
            return
        self.shot("game")
        chose = dropped = False
        end = time.time() + ROUTE_SECONDS
        while time.time() < end and not dropped and app.running():
            now = app.targets()
            if now.of("sign") and now.train and not now.train[0]:
                if chose:
                    self.pass_junction(now)
                else:
                    chose = self.choose_sign()
                    if not chose:
                        return
            elif now.of("semaphore") and now.train and not now.train[0]:
                if chose:
                    dropped = self.load_cargo()
                    if not dropped:
                        return
                else:
                    self.leave_station()
            time.sleep(0.2)
        self.check(chose, "the train reached a junction and took the chosen track", "the train met no junction")
        self.check(dropped, "a wanted item was dropped into a wagon", "no station stop to load cargo at")

    def back_home(self):
        """Escape leads home again, whose pictures were freed during play and went up again while the game faded:
        the ground and its flowers along the bottom, which nothing moves over, must be the very pixels of the first
        visit, when the same pictures went up whole."""
        app = self.app
        app.xdo("key", "Escape")
        back = app.wait(lambda: sum("Scene Home loaded." in line for line in app.log()) >= 2, 20)
        if not self.check(back, "Escape led back to the home scene", "Escape did not lead home"):
            return
        time.sleep(FADE_SECONDS)
        self.shot("home-again")
        shots = dict(self.shots)
        if "home" not in shots or "home-again" not in shots:
            return
        first, again = Picture(shots["home"]), Picture(shots["home-again"])
        top = first.height * 8 // 9
        changed = sum(a != b for a, b in zip(first.rows[top:], again.rows[top:]))
        self.check(changed == 0, "the home scene's ground after the way back is the first visit's, pixel for pixel",
                   f"the home scene's ground after the way back differs from the first visit's in {changed} rows")

    def pick_sign(self, now):
        signs = [s for s in now.of("sign") if s.inside(self.app.width, self.app.height)]
        return signs[0] if signs else None

    def choose_sign(self):
        app = self.app
        now = app.settled("sign")
        if not self.check(now, "the junction's signs stand still", "the junction's signs never settled"):
            return False
        self.shot("junction")
        sign = self.pick_sign(now)
        if not self.check(sign, f"a sign is on screen ({len(now.of('sign'))} offered)", "no sign is on screen"):
            return False
        for _ in range(3):
            app.press(sign.x, sign.y)
            after = app.wait(lambda: (lambda t: not t.of("sign") and t.train and t.train[0] and t)(app.targets()), 3)
            if after:
                self.ok(f"the click on {sign} hid the signs and the train went on")
                return True
        self.fail(f"clicks on {sign} did not send the train on")
        return False

    def pass_junction(self, now):
        """A later junction before the first station: any sign will do."""
        app = self.app
        now = app.settled("sign") or now
        sign = self.pick_sign(now)
        if sign:
            app.press(sign.x, sign.y)
            app.wait(lambda: not app.targets().of("sign"), 3)

    def leave_station(self):
        """A station before the first junction: the semaphore sends the train on, as a child would tap it."""
        app = self.app
        now = app.settled("semaphore")
        if now:
            semaphore = now.of("semaphore")[0]
            app.press(semaphore.x, semaphore.y)
            app.wait(lambda: not app.targets().of("semaphore"), 3)

    def load_cargo(self):
        app = self.app
        now = app.settled("cargo")
        if not self.check(now, "the station's cargo stands still", "the station's cargo never settled"):
            return False
        now = app.settled("wagon") or now
        w, h = self.app.width, self.app.height
        wagons = [t for t in now.of("wagon", "empty") if t.inside(w, h)]
        wanted = [t for t in now.of("cargo", "wanted") if t.inside(w, h)]
        if not self.check(wagons and wanted, f"an empty wagon and a wanted item are on screen ({len(wanted)} wanted)",
                          f"on screen: {len(wagons)} empty wagons, {len(wanted)} wanted items"):
            return False
        self.shot("station")
        free = now.train[1]
        # Of the wanted items on screen, the one nearest the train is at this station.
        wagon = wagons[0]
        item = min(wanted, key=lambda t: (t.x - wagon.x) ** 2 + (t.y - wagon.y) ** 2)
        app.drag(item.x, item.y, wagon.x, wagon.y)
        after = app.wait(lambda: (lambda t: t.train and t.train[1] == free - 1 and t)(app.targets()), 3)
        if not self.check(after, f"dragging {item} onto {wagon} loaded it (free wagons {free} -> {free - 1})",
                          f"dragging {item} onto {wagon} loaded nothing"):
            return False
        loaded = [t for t in after.of("wagon", "loaded") if t.name == wagon.name]
        self.check(loaded, f"{wagon.name} is loaded", f"{wagon.name} is not marked loaded")
        time.sleep(0.5)
        self.shot("loaded")
        return True

    def check_log(self):
        log = self.app.log()
        for scene in ("Intro", "Home", "Game"):
            self.check(any(f"Scene {scene} loaded." in line for line in log), f"the log shows the {scene} scene",
                       f"the log never shows the {scene} scene")
        bad = [line for line in log if "[Error]" in line or "[Warning]" in line]
        if not self.check(not bad, "the log has no errors or warnings", "the log has errors or warnings:"):
            for line in bad[:20]:
                print(f"  | {line}")
        self.check(any("Whistlestop closed." in line for line in log), "the log ends with the app closing",
                   "the log does not show the app closing")

    def check_pictures(self):
        previous = None
        for stage, path in self.shots:
            try:
                picture = Picture(path)
            except (OSError, ValueError) as e:
                self.fail(f"the {stage} screenshot cannot be read: {e}")
                continue
            colours = picture.colours()
            self.check(colours >= MIN_COLOURS, f"the {stage} screenshot {picture.width}x{picture.height} has {colours} colours",
                       f"the {stage} screenshot has only {colours} colours: it looks blank")
            if previous is not None:
                share = picture.changed_share(previous[1])
                self.check(share >= 0.001, f"the {stage} screenshot differs from the {previous[0]} one in {share:.1%} of pixels",
                           f"the {stage} screenshot is the same as the {previous[0]} one ({share:.3%} changed)")
            previous = (stage, picture)
            keep = os.environ.get("SMOKE_KEEP")
            if keep:
                # Kept beside the smoke test's own screenshot: SMOKE_KEEP=/tmp/shot.png gives /tmp/shot-game-home.png.
                name = (keep[:-4] if keep.endswith(".png") else keep) + f"-game-{stage}.png"
                with open(path, "rb") as src, open(name, "wb") as dst:
                    dst.write(src.read())


def main():
    if len(sys.argv) != 3:
        print(__doc__)
        return 2
    # Stopped by a timeout, the drive still closes the app it started (the finally clauses below).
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
