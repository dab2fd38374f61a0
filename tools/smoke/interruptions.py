#!/usr/bin/env python3
"""Ends the real app from outside at random moments, start after start, and checks that it always ends the same way.

signals: SIGTERM, SIGINT and SIGHUP, each sent to a number of starts, alternately to the game (which starts its
  portal) and to the platform demo (no portal): mostly at a random moment of the first few seconds from the log's
  first line on, while the app would run for long yet; every fifth start around the moment it closes by itself.
  Each start must close within 2 s of the signal through its normal close and exit with 0: the log's last line
  "Whistlestop closed.", a preference written before the start still there, and the portal's database closed (no
  -wal left beside it). Runs in the current X display; the game's
  portal needs its address free, so run it in a private network (see tools/smoke-test).
display: each start gets an X server of its own, killed at a random moment while the window opens or the game
  runs. The app must exit with 1 and one log line saying the display went away (or, when the server went before
  the app reached it, that it cannot be reached), never a crash.

Prints "smoke: ok ..." or "smoke: FAIL ..." per case, with a line for each start that went wrong, and exits with 0
only when all passed. The moments come from a seeded random stream, so a failing run can be repeated.
Usage: interruptions.py signals|display <whistlestop.dll> <work folder> [starts per case] [seed]
"""
import json
import os
import random
import re
import signal
import sys
import time

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from window import App, XServer  # noqa: E402

CLOSE_SECONDS = 2.0
# The app's own close, for the starts signalled around it; the others would run for long.
QUIT_AFTER = 1.5
LONG_RUN = 60
CLOSED = "Whistlestop closed."
# The display lost under a running app, or gone before the app reached it.
DISPLAY_GONE = re.compile(r"\] (The X display \S+ went away; the game ends\.|The window cannot be opened: the X display \S+ cannot be reached)")
CRASH = re.compile(r"Segmentation fault|Aborted|core dumped|Unhandled exception|Fatal error", re.IGNORECASE)


def first_line(app, timeout=30):
    return app.wait(lambda: app.log() or (not app.running() and ["(exited)"]), timeout, step=0.005)


def ended(app, timeout):
    try:
        return app.proc.wait(timeout)
    except Exception:  # subprocess.TimeoutExpired
        return None


def output(app):
    app.out.flush()
    try:
        with open(app.out.name, encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def one_signal(dll, work, sig, index, moment, near_close):
    demo = index % 2 == 1
    name = f"{sig.name.lower()}-{index}"
    data = os.path.join(work, name)
    os.makedirs(data, exist_ok=True)
    with open(os.path.join(data, "preferences.json"), "w") as f:
        json.dump({"smoke": "kept"}, f)
    extra = ["--quit-after", str(QUIT_AFTER if near_close else LONG_RUN)] + (["--demo", "platform"] if demo else [])
    app = App(dll, work, name, extra, sound="alsa-null")
    what = (f"{'demo' if demo else 'game'} signalled {moment:.2f} s after the first line"
            + (f" (it closes by itself {QUIT_AFTER:g} s after its first frame)" if near_close else ""))
    problems = []
    rc = took = None
    try:
        if not first_line(app):
            return what, ["no log line within 30 s"], None
        time.sleep(moment)
        sent = time.monotonic()
        running = app.running()
        try:
            app.proc.send_signal(sig)
        except ProcessLookupError:
            running = False
        rc = ended(app, 15)
        if running:
            took = time.monotonic() - sent
        if rc is None:
            app.kill()
            problems.append("did not close within 15 s")
        else:
            if rc != 0:
                problems.append(f"exited with {rc}")
            if took is not None and took > CLOSE_SECONDS:
                problems.append(f"closed {took:.2f} s after the signal")
        if not running:
            what += " (it had closed by itself)"
        elif rc is not None:
            what += f", closed in {took:.2f} s"
        log = app.log()
        if not log or not log[-1].endswith("] " + CLOSED):
            problems.append(f"last log line {log[-1] if log else '(none)'!r}")
        try:
            with open(os.path.join(data, "preferences.json"), encoding="utf-8") as f:
                if json.load(f).get("smoke") != "kept":
                    problems.append("the preference written before the start is gone")
        except (OSError, ValueError) as e:
            problems.append(f"preferences unreadable: {e}")
        database = os.path.join(data, "portal", "portal.db")
        if os.path.exists(database + "-wal"):
            problems.append("the portal's database was left open (its -wal remains)")
        if CRASH.search(output(app)):
            problems.append("the output tells of a crash")
    finally:
        app.kill()
    return what, problems, took if rc is not None else None


def one_display_loss(dll, work, index, moment):
    name = f"display-{index}"
    server = XServer(os.path.join(work, name + ".x"))
    problems = []
    what = f"display killed {moment:.2f} s after the start"
    app = App(dll, work, name, ["--quit-after", "20"], sound="alsa-null", env=server.env)
    try:
        time.sleep(moment)
        running = app.running()
        server.kill()
        rc = ended(app, 15)
        if not running:
            problems.append("the app had ended before the display went")
        if rc is None:
            app.kill()
            problems.append("did not end within 15 s")
        elif rc != 1:
            problems.append(f"exited with {rc}" + (" (a native crash)" if rc < 0 else ""))
        gone = [line for line in app.log() if DISPLAY_GONE.search(line)]
        if len(gone) != 1:
            problems.append(f"{len(gone)} log lines say the display went away")
        if CRASH.search(output(app)):
            problems.append("the output tells of a crash")
    finally:
        app.kill()
        server.stop()
    return what, problems, None


def report(case, results):
    bad = [(what, problems) for what, problems, _ in results if problems]
    closes = [took for _, _, took in results if took is not None]
    slowest = f"; the slowest close took {max(closes):.2f} s" if closes else ""
    if bad:
        print(f"smoke: FAIL {case}: {len(bad)} of {len(results)} starts went wrong{slowest}")
        for what, problems in bad:
            print(f"  | {what}: {'; '.join(problems)}")
    else:
        print(f"smoke: ok {case}: all {len(results)} starts{slowest}")
    return len(bad) == 0


def main():
    if len(sys.argv) < 4 or sys.argv[1] not in ("signals", "display"):
        sys.exit(__doc__)
    mode, dll, work = sys.argv[1:4]
    starts = int(sys.argv[4]) if len(sys.argv) > 4 else 8
    seed = int(sys.argv[5]) if len(sys.argv) > 5 else 1
    rng = random.Random(seed)
    os.makedirs(work, exist_ok=True)
    ok = True
    if mode == "signals":
        for sig in (signal.SIGTERM, signal.SIGINT, signal.SIGHUP):
            results = []
            for i in range(starts):
                # The first frame comes a few tenths of a second after the first line.
                near_close = i % 5 == 4
                moment = rng.uniform(QUIT_AFTER, QUIT_AFTER + 0.8) if near_close else rng.uniform(0.0, 2.5)
                results.append(one_signal(dll, work, sig, i, moment, near_close))
            ok &= report(f"{sig.name} at random moments (seed {seed}) closed the app within {CLOSE_SECONDS:g} s "
                         f"through its normal close with exit 0", results)
    else:
        # From the start through the window's opening (its first few tenths of a second) into the running game.
        results = [one_display_loss(dll, work, i, rng.uniform(0.1, 2.0)) for i in range(starts)]
        ok &= report(f"the X server killed at random moments (seed {seed}): exit 1 and one line that the display "
                     f"went away", results)
    sys.exit(0 if ok else 1)


if __name__ == "__main__":
    main()
