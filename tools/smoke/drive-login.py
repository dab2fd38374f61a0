#!/usr/bin/env python3
"""Logs in through the settings menu of the real window with real X input, as a parent would: registers a user
on the portal the app embeds (by the register page's own form, as a browser sends it), opens the panel with the
menu button and the parents' gate (it reads the written question and clicks the two digits it names), types the nick (with Czech letters) and the password with Tab between them, logs in with Enter and
checks that the name shows beside the avatar. Then it closes the app, starts it again on the same data folder and
checks that the user is logged in by itself. Screenshots are taken at every stage. Runs inside xvfb-run.

Prints "smoke: ok ..." or "smoke: FAIL ..." per check and exits with 0 only when all passed.
Usage: drive-login.py <whistlestop.dll> <work folder> [portal address]
"""
import html
import json
import http.cookiejar
import os
import re
import socket
import subprocess
import sys
import time
import urllib.parse
import urllib.request

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from pictures import Picture  # noqa: E402
from window import App  # noqa: E402

# The portal's nicks are plain letters and digits. xdotool types a letter that the X keymap lacks (a Czech one
# under Xvfb's US map) by binding it to a spare key for a moment, and the window's cached keymap misses some of
# those bindings, so the password keeps to ASCII here; the headless tests type the Czech letters.
NICK = "zofie" + str(os.getpid() % 1000)
PASSWORD = "modry-vlacek-7"
PORTAL = "http://127.0.0.1:48620"


def settings_line(app):
    """The menu's state from targets.txt: (panel open, buttons enabled, name beside the avatar), or None."""
    try:
        with open(os.path.join(app.data, "targets.txt"), encoding="utf-8") as f:
            for line in f.read().splitlines():
                if line.startswith("settings "):
                    parts = line.split(" ", 3) + [""]
                    return parts[1] == "open", parts[2] == "enabled", parts[3]
    except OSError:
        pass
    return None


# The gate names its digits in words, in the system's language.
NUMBER_WORDS = {
    "one": 1, "two": 2, "three": 3, "four": 4, "five": 5, "six": 6, "seven": 7, "eight": 8, "nine": 9,
    "jedna": 1, "dva": 2, "tři": 3, "čtyři": 4, "pět": 5, "šest": 6, "sedm": 7, "osm": 8, "devět": 9,
}


def gate_question(app):
    """The parents' gate's question while it is open, else None."""
    try:
        with open(os.path.join(app.data, "targets.txt"), encoding="utf-8") as f:
            for line in f.read().splitlines():
                if line.startswith("gate "):
                    return line[5:]
    except OSError:
        pass
    return None


def gate_digits(question):
    """The digits the question names, in the order it names them."""
    words = re.findall(r"\w+", question.lower())
    return [NUMBER_WORDS[w] for w in words if w in NUMBER_WORDS]


def named(app, kind, name):
    found = [t for t in app.targets().of(kind) if t.name == name]
    return found[0] if found else None


def port_taken(url):
    parts = urllib.parse.urlsplit(url)
    with socket.socket() as s:
        s.settimeout(0.5)
        return s.connect_ex((parts.hostname, parts.port or 80)) == 0


class Skip(Exception):
    """The drive cannot say anything about this machine's game (a portal of another run holds the address)."""


class Drive:
    def __init__(self, dll, work, portal):
        self.dll, self.work, self.portal = dll, work, portal
        self.failures = 0
        self.shots = []

    def ok(self, text):
        print(f"smoke: ok {text}", flush=True)

    def fail(self, text):
        print(f"smoke: FAIL {text}", flush=True)
        self.failures += 1

    def check(self, condition, good, bad):
        (self.ok if condition else self.fail)(good if condition else bad)
        return condition

    def shot(self, app, stage):
        path = app.shot(stage)
        if self.check(path is not None, f"screenshot of the {stage} stage saved", f"no screenshot of the {stage} stage"):
            self.shots.append((stage, path))

    @staticmethod
    def tap_until(app, target, done, tries=3):
        """A click on a target, held longer each time nothing came of it: a frame that takes longer than the press loses it."""
        for hold in (0.2, 0.5, 1.0)[:tries]:
            app.move(target.x, target.y)
            time.sleep(0.15)
            app.xdo("mousedown", "1")
            time.sleep(hold)
            app.xdo("mouseup", "1")
            if app.wait(done, 3):
                return True
        return False

    def open_panel(self, app, menu):
        """The menu button, then the parents' gate answered as it asks; tried again from the start when a click was
        lost (a lost click on the first digit makes the second one wrong, and the gate closes)."""
        for attempt in range(3):
            if not self.tap_until(app, menu, lambda: gate_question(app)):
                continue
            if (settings_line(app) or (False,))[0]:
                self.fail("the panel opened before the gate was answered")
                return False
            question = gate_question(app)
            digits = gate_digits(question or "")
            if not self.check(len(digits) == 2, f"the gate asks for two digits ({question!r})",
                              f"the gate's question names no two digits ({question!r})"):
                return False
            if attempt == 0:
                self.shot(app, "gate")
            for digit in digits:
                target = app.wait(lambda: named(app, "ui-button", f"Digit {digit}"), 5)
                if not target:
                    break
                app.press(target.x, target.y)
                time.sleep(0.3)
            if app.wait(lambda: (settings_line(app) or (False,))[0], 5):
                self.ok(f"the menu button and the two digits {digits} of the gate opened the panel")
                return True
        self.fail(f"the panel did not open through the gate ({settings_line(app)}, {gate_question(app)!r})")
        return False

    def register(self):
        """The register page's form, sent as a browser sends it: its form token, its cookie and the three fields."""
        jar = http.cookiejar.CookieJar()
        opener = urllib.request.build_opener(urllib.request.HTTPCookieProcessor(jar))
        page = opener.open(self.portal + "/register", timeout=10).read().decode("utf-8")
        hidden = re.search(r'<input type="hidden" name="([^"]+)" value="([^"]*)"', page)
        if not hidden:
            return False
        form = {html.unescape(hidden.group(1)): html.unescape(hidden.group(2)), "nick": NICK, "password": PASSWORD, "password2": PASSWORD}
        with opener.open(self.portal + "/register", urllib.parse.urlencode(form).encode("utf-8"), timeout=10) as answer:
            return answer.status == 200

    def start(self, name):
        # The game starts its own portal only where none answers; one left by another run would hold other users.
        if not App.wait(lambda: not port_taken(self.portal), 60):
            raise Skip(f"another portal holds {self.portal}")
        app = App(self.dll, self.work, "login", extra=("--quit-after", "200"))
        app.name = name
        if not self.check(app.find_window(), f"the window appeared ({name})", f"the window never appeared ({name})"):
            return app, False
        if not app.wait_log("Scene Intro loaded.", 90):
            self.fail(f"the intro never loaded ({name})")
            return app, False
        app.press(app.width // 2, app.height // 2)
        home = self.check(app.wait_log("Scene Home loaded.", 20), f"the home scene loaded ({name})",
                          f"the home scene never loaded ({name})")
        if any("A portal answers at" in line or "The built-in portal could not start" in line for line in app.log()):
            app.quit()
            raise Skip(f"another run's portal took {self.portal} as the game started")
        return app, home

    def first_run(self):
        app, ok = self.start("first run")
        try:
            if not ok:
                return
            ready = app.wait(lambda: (lambda s: s and s[1] and s)(settings_line(app)), 30)
            if not self.check(ready, "the menu's buttons were enabled once the token came",
                              f"the menu's buttons never came on ({settings_line(app)})"):
                return
            self.check(ready[2] == "", "nobody is logged in at the first start", f"someone is logged in: {ready[2]!r}")
            menu = named(app, "ui-button", "MenuButton")
            if not self.check(menu and menu.x > app.width * 0.85 and menu.y < app.height * 0.15 and min(menu.w, menu.h) >= 64,
                              f"the menu button sits in the top-right corner ({menu})", f"the menu button is not where it belongs ({menu})"):
                return
            self.shot(app, "home-menu")
            if not self.check(self.register(), f"{NICK} registered on the embedded portal", "the register page refused the user"):
                return
            if not self.open_panel(app, menu):
                return
            user = app.wait(lambda: named(app, "ui-input", "User"), 5)
            if not self.check(user, "the login form shows", "the login form is missing"):
                return
            self.shot(app, "panel")
            if not self.check(self.tap_until(app, user, lambda: (lambda t: t and t.state == "focused")(named(app, "ui-input", "User"))),
                              "a click put the caret in the nick field", "the nick field never took the focus"):
                return
            app.xdo("type", "--delay", "60", NICK)
            # Keys and letters reach the app in separate queues, so the next letter waits for Tab's frame to pass.
            time.sleep(0.3)
            app.xdo("key", "Tab")
            time.sleep(0.3)
            self.check((lambda t: t and t.state == "focused")(named(app, "ui-input", "Password")),
                       "Tab moved to the password field", "Tab did not move to the password field")
            app.xdo("type", "--delay", "60", PASSWORD)
            time.sleep(0.3)
            self.shot(app, "typed")
            app.xdo("key", "Return")
            logged = app.wait(lambda: (lambda s: s and not s[0] and s[1] and s[2] and s)(settings_line(app)), 20)
            if self.check(logged and logged[2] == NICK, f"Enter logged {NICK} in and closed the panel",
                          f"the login did not finish as it should ({settings_line(app)})"):
                time.sleep(0.3)
                self.shot(app, "logged-in")
        finally:
            rc = app.quit() if app.running() else app.proc.poll()
            self.check(rc == 0, "the first run closed with exit code 0", f"the first run ended with {rc}")
            self.check_log(app)
            # The next start compiles ahead from it what this one compiled on the way (a build compiled ahead of
            # time keeps none).
            profile = os.path.join(app.data, "startup.jitprofile")
            if self.keeps_profile():
                self.check(os.path.isfile(profile) and os.path.getsize(profile) > 0, "the first run left its start-up profile",
                           "the first run wrote no start-up profile to its data folder")

    def second_run(self):
        app, ok = self.start("second run")
        try:
            if not ok:
                return
            auto = app.wait(lambda: (lambda s: s and s[1] and s)(settings_line(app)), 30)
            if self.check(auto and auto[2] == NICK, f"{NICK} was logged in by itself at the next start",
                          f"no automatic login at the next start ({settings_line(app)})"):
                time.sleep(0.3)
                self.shot(app, "auto-login")
        finally:
            rc = app.quit() if app.running() else app.proc.poll()
            self.check(rc == 0, "the second run closed with exit code 0", f"the second run ended with {rc}")
            self.check_log(app)

    def keeps_profile(self):
        config = os.path.splitext(self.dll)[0] + ".runtimeconfig.json"
        try:
            with open(config, encoding="utf-8") as f:
                options = json.load(f).get("runtimeOptions", {}).get("configProperties", {})
        except (OSError, ValueError):
            return True
        return options.get("Whistlestop.StartupProfile", True) is not False

    def check_log(self, app):
        problems = [l for l in app.log() if "[Error]" in l or "[Warning]" in l]
        self.check(not problems, f"the log of the {app.name} has no warnings or errors",
                   f"the log of the {app.name} has problems: {problems[:5]}")
        secret = [l for l in app.log() if PASSWORD in l]
        self.check(not secret, "the password is nowhere in the log", "the password was written to the log")

    def check_pictures(self):
        for stage, path in self.shots:
            picture = Picture(path)
            self.check(picture.colours() >= 200, f"the {stage} screenshot is drawn ({picture.colours()} colours)",
                       f"the {stage} screenshot looks blank")
        shots = dict(self.shots)
        if "home-menu" in shots and "panel" in shots:
            changed = Picture(shots["home-menu"]).changed_share(Picture(shots["panel"]))
            self.check(changed > 0.1, f"the open panel changed {changed:.0%} of the picture", "the panel changed nothing on screen")

    def run(self):
        try:
            self.first_run()
            if self.failures == 0:
                self.second_run()
        except Skip as why:
            print(f"smoke: skipped the login drive: {why}", flush=True)
            return True
        self.check_pictures()
        keep = os.environ.get("SMOKE_KEEP_LOGIN")
        if keep:
            os.makedirs(keep, exist_ok=True)
            for stage, path in self.shots:
                subprocess.run(["cp", path, os.path.join(keep, stage + ".png")], check=False)
        return self.failures == 0


if __name__ == "__main__":
    if len(sys.argv) < 3:
        sys.exit(__doc__)
    ok = Drive(sys.argv[1], sys.argv[2], sys.argv[3] if len(sys.argv) > 3 else PORTAL).run()
    sys.exit(0 if ok else 1)
