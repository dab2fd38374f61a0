#!/usr/bin/env python3
"""Works the level editor in its real window with real X input: opens a copy of the meadow level, selects the
track that runs straight through the middle, drags its middle anchor upwards, saves with Ctrl+S, closes, opens
the folder again and checks that the track is where it was dragged to, on screen and in the saved tracks file.
Before saving, the window's close button must ask instead of closing (the change is kept beside the folder
meanwhile); after saving, it closes the editor.
Screenshots are taken at every stage. Runs on the private X server tools/smoke-test starts.

Prints "smoke: ok ..." or "smoke: FAIL ..." per check and exits with 0 only when all passed.
Usage: drive-editor.py <whistlestop.dll> <work folder>
"""
import ctypes
import json
import os
import shutil
import subprocess
import sys
import time

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from pictures import Picture  # noqa: E402
from window import App  # noqa: E402

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
TRACK = "g 3→6"
ANCHOR = (0.0, 0.5)
TARGET = (0.0, 4.5)
MIN_COLOURS = 100


class _ClientMessage(ctypes.Structure):
    _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]


class _Event(ctypes.Union):
    _fields_ = [("xclient", _ClientMessage), ("pad", ctypes.c_long * 24)]


def close_window(window):
    """What a window manager's close button sends: WM_DELETE_WINDOW. The private X server has no window manager."""
    x11 = ctypes.CDLL("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XInternAtom.restype = ctypes.c_ulong
    x11.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
    x11.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(_Event)]
    x11.XFlush.argtypes = [ctypes.c_void_p]
    x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
    display = x11.XOpenDisplay(None)
    if not display:
        raise OSError("no X display to send the close to")
    event = _Event()
    event.xclient.type = 33  # ClientMessage
    event.xclient.window = int(window)
    event.xclient.message_type = x11.XInternAtom(display, b"WM_PROTOCOLS", 0)
    event.xclient.format = 32
    event.xclient.data[0] = x11.XInternAtom(display, b"WM_DELETE_WINDOW", 0)
    event.xclient.data[1] = 0  # CurrentTime
    x11.XSendEvent(display, int(window), 0, 0, ctypes.byref(event))
    x11.XFlush(display)
    x11.XCloseDisplay(display)


class Drive:
    def __init__(self, dll, work):
        self.dll, self.work = dll, work
        self.failures = 0
        self.level = os.path.join(work, "edited", "meadow")
        shutil.rmtree(os.path.dirname(self.level), ignore_errors=True)
        shutil.copytree(os.path.join(ROOT, "assets", "levels", "meadow"), self.level)
        with open(os.path.join(self.level, "level.json"), encoding="utf-8") as f:
            size = json.load(f)["size"]
        self.size = (size["x"], size["y"])

    def ok(self, text):
        print(f"smoke: ok {text}", flush=True)

    def fail(self, text):
        print(f"smoke: FAIL {text}", flush=True)
        self.failures += 1

    def check(self, condition, good, bad):
        (self.ok if condition else self.fail)(good if condition else bad)
        return condition

    def open(self, name):
        app = App(self.dll, self.work, name, extra=("--editor", self.level, "--quit-after", "200"), sound="none")
        window = app.find_window(timeout=45)
        loaded = app.wait_log("Scene Editor loaded.", 60)
        # A search that began while the previous window was going away can miss the new one: look once more.
        if loaded and not window:
            window = app.find_window(timeout=20)
        if not window or not loaded:
            self.fail(f"the editor did not open ({name}): {'no window' if not window else 'no scene in the log'}")
            for line in app.log()[-10:]:
                print(f"  | {line}")
            app.kill()
            return None
        time.sleep(1.0)
        return app

    def window(self, app, x, y):
        """A map point in window pixels, as the editor first shows the whole map."""
        aspect = app.width / app.height
        half = max(self.size[1] / 2, self.size[0] / 2 / aspect) * 1.08
        return (round((x / (half * aspect) + 1) / 2 * app.width), round((1 - (y / half + 1) / 2) * app.height))

    def shot(self, app, name):
        path = app.shot(name)
        if not path:
            self.fail(f"no screenshot {name}")
            return None
        colours = Picture(path).colours()
        self.check(colours >= MIN_COLOURS, f"screenshot {name} is drawn ({colours} colours)",
                   f"screenshot {name} has only {colours} colours")
        return path

    def anchor_in_file(self):
        with open(os.path.join(self.level, "paths.json"), encoding="utf-8") as f:
            track = next(t for t in json.load(f)["dataPath"] if t["name"] == TRACK)
        return track["x"][3], track["y"][3]

    def run(self):
        app = self.open("editor")
        if not app:
            return
        app.xdo("windowfocus", app.window)
        opened = self.shot(app, "editor-opened")
        # Select the track by a click on it, then drag its middle anchor up.
        app.press(*self.window(app, -4.0, 0.35))
        time.sleep(0.5)
        selected = self.shot(app, "editor-selected")
        app.drag(*self.window(app, *ANCHOR), *self.window(app, *TARGET))
        time.sleep(0.5)
        dragged = self.shot(app, "editor-dragged")
        if selected and dragged:
            share = Picture(selected).changed_share(Picture(dragged))
            self.check(share > 0.002, f"the track followed the anchor ({share:.1%} of the picture changed)",
                       f"dragging the anchor changed only {share:.2%} of the picture")
        kept = os.path.join(os.path.dirname(self.level), ".meadow.unsaved")
        self.check(os.path.isfile(os.path.join(kept, "paths.json")), "the unsaved change is kept beside the folder",
                   f"no copy of the unsaved change in {kept}")
        # The window's close button, with the change not saved: the editor asks instead of closing.
        close_window(app.window)
        asked = app.wait_log("the editor asks what to do with them", 10)
        self.check(asked and app.running(), "closing with an unsaved change asks first",
                   "closing with an unsaved change did not ask" if app.running() else "closing threw the unsaved change away")
        if not app.running():
            return
        self.shot(app, "editor-close-question")
        app.xdo("key", "Escape")
        time.sleep(0.5)
        self.check(app.running(), "Escape keeps the editor open", "Escape closed the editor")
        app.xdo("keydown", "ctrl")
        time.sleep(0.1)
        app.xdo("key", "s")
        time.sleep(0.1)
        app.xdo("keyup", "ctrl")
        self.check(app.wait_log("Level saved to", 10), "Ctrl+S saved the level", "Ctrl+S did not save the level")
        saved = self.anchor_in_file()
        self.check(abs(saved[0] - TARGET[0]) < 0.2 and abs(saved[1] - TARGET[1]) < 0.2,
                   f"the saved anchor is at {saved[0]:.2f}, {saved[1]:.2f}",
                   f"the saved anchor is at {saved}, not near {TARGET}")
        self.check(not os.path.exists(kept), "saving deleted the kept copy", f"{kept} is still there after saving")
        # Nothing left to save: the close button closes at once.
        close_window(app.window)
        try:
            code = app.proc.wait(20)
        except subprocess.TimeoutExpired:
            code = app.quit()
        self.check(code == 0, "the saved editor closed with its close button", f"the editor did not close cleanly ({code})")
        self.clean_log(app)

        again = self.open("editor-again")
        if not again:
            return
        reopened = self.shot(again, "editor-reopened")
        if opened and reopened:
            share = Picture(opened).changed_share(Picture(reopened))
            self.check(share > 0.002, f"the reopened level shows the moved track ({share:.1%} differs from the first opening)",
                       "the reopened level looks as it did before the drag")
        self.check(again.quit() == 0, "the editor closed again", "the editor did not close cleanly the second time")
        self.clean_log(again)
        keep = os.environ.get("SMOKE_KEEP")
        for name in ("editor-opened", "editor-selected", "editor-dragged", "editor-close-question", "editor-reopened"):
            for app_name in ("editor", "editor-again"):
                path = os.path.join(self.work, app_name, "shots", name + ".png")
                if keep and os.path.exists(path):
                    shutil.copy(path, f"{keep[:-4] if keep.endswith('.png') else keep}-{name}.png")

    def clean_log(self, app):
        bad = [line for line in app.log() if "[Warning]" in line or "[Error]" in line]
        # Running without a sound device is expected here.
        bad = [line for line in bad if "audio device" not in line]
        self.check(not bad, f"the {os.path.basename(app.data)} log has no warnings or errors",
                   "the log has problems:\n  " + "\n  ".join(bad[:5]))


def main():
    if len(sys.argv) != 3:
        print(__doc__)
        return 2
    drive = Drive(sys.argv[1], sys.argv[2])
    try:
        drive.run()
    except (OSError, subprocess.SubprocessError, StopIteration, ValueError) as e:
        drive.fail(f"the editor drive stopped: {e}")
    return 1 if drive.failures else 0


if __name__ == "__main__":
    sys.exit(main())
