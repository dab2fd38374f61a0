"""Starting the desktop app for a scripted run and talking to it: real X input through xdotool, and the app's
automation aid (--automation), which lists the screen rectangles of what can be tapped or dragged in
<data>/targets.txt and answers screenshot and quit requests dropped into <data>/requests/.

Shared by tools/smoke/drive-game.py and bench/desktop-timings. Only the standard library is used.
"""
import ctypes
import os
import re
import signal
import shutil
import subprocess
import time
from datetime import datetime

TITLE = "^Whistlestop$"
LOG_TIME = re.compile(r"^(\d\d):(\d\d):(\d\d)\.(\d\d\d) ")


class Target:
    """One line of targets.txt: kind, centre and size in window pixels (origin top-left), state and name."""

    def __init__(self, line):
        kind, x, y, w, h, state, name = (line.split(" ", 6) + [""])[:7]
        self.kind, self.state, self.name = kind, state, name
        self.x, self.y, self.w, self.h = int(x), int(y), int(w), int(h)

    def group_is(self, group):
        """For the highlight's line: whether it is on a target of that kind (card, sign, cargo, wagon, ...)."""
        return self.kind == "highlight" and self.state == group

    def inside(self, width, height, margin=8):
        return margin <= self.x < width - margin and margin <= self.y < height - margin

    def __repr__(self):
        return f"{self.kind} {self.name!r} at {self.x},{self.y} ({self.state})"


class Targets:
    """A snapshot of targets.txt."""

    def __init__(self, text):
        self.scene = ""
        self.train = None  # (moving: bool, free wagons: int)
        self.items = []
        for line in text.splitlines():
            if line.startswith("scene "):
                self.scene = line[6:]
            elif line.startswith("train "):
                parts = line.split()
                self.train = (parts[1] == "moving", int(parts[3]))
            elif line.strip():
                try:
                    self.items.append(Target(line))
                except ValueError:
                    pass

    def of(self, kind, state=None):
        return [t for t in self.items if t.kind == kind and (state is None or t.state == state)]


def _die_with_parent():
    """Runs in the child before exec: SIGTERM to it when its parent dies (Linux prctl PR_SET_PDEATHSIG)."""
    try:
        ctypes.CDLL("libc.so.6", use_errno=True).prctl(1, signal.SIGTERM, 0, 0, 0)
    except OSError:
        pass


class NullSink:
    """A private PulseAudio server with one null sink, which consumes sound at the real rate as a sound card
    would. ALSA's null device takes samples as fast as they come, so raylib's mixer thread spins a whole core
    and plays far too fast; figures taken with it are not what a player gets. `env` is empty when PulseAudio
    is not installed (tools/install-deps test installs it)."""

    def __init__(self, folder):
        self.proc = None
        self.env = {}
        if not shutil.which("pulseaudio"):
            return
        os.makedirs(folder, exist_ok=True)
        socket = os.path.join(folder, "native")
        self.log = open(os.path.join(folder, "pulseaudio.log"), "w")
        # The server must not outlive its run, whatever way the run ends: it is stopped by stop(), it gets
        # SIGTERM when the process that started it dies (a drive killed by a timeout), and it leaves by itself
        # a minute after its last client went (or if none ever came).
        self.proc = subprocess.Popen(
            ["pulseaudio", "--daemonize=no", "--exit-idle-time=60", "-n", "--use-pid-file=no", "--system=no",
             "--load=module-null-sink sink_name=whistlestop",
             f"--load=module-native-protocol-unix socket={socket} auth-anonymous=1"],
            env=dict(os.environ, HOME=folder, XDG_RUNTIME_DIR=folder, XDG_CONFIG_HOME=folder),
            stdout=self.log, stderr=subprocess.STDOUT, preexec_fn=_die_with_parent)
        end = time.time() + 10
        while not os.path.exists(socket) and time.time() < end and self.proc.poll() is None:
            time.sleep(0.05)
        if os.path.exists(socket):
            self.env = {"PULSE_SERVER": "unix:" + socket}
        else:
            self.stop()

    def stop(self):
        if self.proc and self.proc.poll() is None:
            self.proc.terminate()
            try:
                self.proc.wait(10)
            except subprocess.TimeoutExpired:
                self.proc.kill()
                self.proc.wait()
        self.proc = None


class App:
    """The desktop app running in the current X display, with its data folder under `work`.
    sound: "sink" plays into a NullSink started here (ALSA's null device when PulseAudio is missing),
    "alsa-null" into ALSA's null device, "none" opens no audio device at all (the game runs silent).
    env: variables set for the app on top of this process's own (another DISPLAY, say)."""

    def __init__(self, dll, work, name, extra=(), width=1280, height=720, sound="sink", env=None):
        self.data = os.path.join(work, name)
        self.home = os.path.join(work, "home-" + sound)
        self.width, self.height = width, height
        os.makedirs(self.data, exist_ok=True)
        os.makedirs(self.home, exist_ok=True)
        self.sink = NullSink(os.path.join(work, name + ".pulse")) if sound == "sink" else None
        rc = os.path.join(self.home, ".asoundrc")
        if sound != "none" and not os.path.exists(rc):
            # Without a PulseAudio server sound goes to ALSA's null device, so no sound card is needed.
            with open(rc, "w") as f:
                f.write("pcm.!default { type null }\nctl.!default { type null }\n")
        extra_env = env or {}
        env = dict(os.environ, HOME=self.home)
        env.update(extra_env)
        env.pop("PULSE_SERVER", None)
        if self.sink and self.sink.env:
            env.update(self.sink.env)
        elif sound == "none":
            # A server address that cannot answer: no PulseAudio is found or started, and ALSA has no device.
            env["PULSE_SERVER"] = "unix:" + os.path.join(self.home, "no-server")
        self.sound = "sink" if self.sink and self.sink.env else ("none" if sound == "none" else "alsa-null")
        self.out = open(os.path.join(work, name + ".out"), "w")
        self.started = time.time()
        # A published build is its own executable; a build's dll runs through dotnet.
        command = ["dotnet", dll] if dll.endswith(".dll") else [dll]
        self.proc = subprocess.Popen([*command, "--data", self.data, "--automation", *extra],
                                     env=env, stdout=self.out, stderr=subprocess.STDOUT)
        self.log_path = os.path.join(self.data, "whistlestop.log")
        self.window = None

    # --- waiting -------------------------------------------------------------------------------------------

    @staticmethod
    def wait(condition, timeout, step=0.1):
        """Polls until condition() returns something true; returns it, or None after `timeout` seconds."""
        end = time.time() + timeout
        while True:
            value = condition()
            if value:
                return value
            if time.time() >= end:
                return None
            time.sleep(step)

    def running(self):
        return self.proc.poll() is None

    def find_window(self, timeout=90):
        # Polled rather than "search --sync": a second app's window on the same server was at times never
        # reported by a waiting search, though it was drawn and answered requests.
        def visible():
            try:
                out = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", TITLE],
                                     capture_output=True, text=True, timeout=10).stdout.split()
            except subprocess.TimeoutExpired:
                out = []
            return out[-1] if out and self.running() else None
        self.window = self.wait(visible, timeout, step=0.2)
        return self.window

    # --- the app's log and targets -------------------------------------------------------------------------

    def log(self):
        try:
            with open(self.log_path, encoding="utf-8", errors="replace") as f:
                return f.read().splitlines()
        except OSError:
            return []

    def log_time(self, text):
        """Seconds since midnight (local time) of the first log line holding `text`, or None."""
        for line in self.log():
            if text in line:
                m = LOG_TIME.match(line)
                if m:
                    h, mi, s, ms = (int(g) for g in m.groups())
                    return h * 3600 + mi * 60 + s + ms / 1000
        return None

    def wait_log(self, text, timeout):
        return self.wait(lambda: self.log_time(text) is not None, timeout)

    def targets(self):
        try:
            with open(os.path.join(self.data, "targets.txt"), encoding="utf-8") as f:
                return Targets(f.read())
        except OSError:
            return Targets("")

    def settled(self, kind, timeout=8.0):
        """Targets once the listed `kind` has stood still for half a second (the camera glides after the train)."""
        end = time.time() + timeout
        before = self.targets()
        while time.time() < end:
            time.sleep(0.5)
            now = self.targets()
            a = sorted((t.name, t.x, t.y) for t in before.of(kind))
            b = sorted((t.name, t.x, t.y) for t in now.of(kind))
            if a and len(a) == len(b) and all(p[0] == q[0] and abs(p[1] - q[1]) <= 2 and abs(p[2] - q[2]) <= 2
                                              for p, q in zip(a, b)):
                return now
            before = now
        return None

    # --- requests ------------------------------------------------------------------------------------------

    def request(self, name):
        path = os.path.join(self.data, "requests", name)
        os.makedirs(os.path.dirname(path), exist_ok=True)
        open(path, "w").close()

    def shot(self, name, timeout=15):
        """Asks the app for a screenshot of its next frame; returns the PNG's path once saved, or None."""
        path = os.path.join(self.data, "shots", name + ".png")
        self.request("shot-" + name)
        if self.wait_log(f"Screenshot saved to {path}.", timeout):
            return path
        return None

    def quit(self, timeout=60):
        """Asks the app to close; returns its exit code, or None when it did not close in time (it is then killed)."""
        self.request("quit")
        try:
            return self.proc.wait(timeout)
        except subprocess.TimeoutExpired:
            self.kill()
            return None
        finally:
            if self.sink:
                self.sink.stop()

    def kill(self):
        if self.proc.poll() is None:
            self.proc.kill()
            self.proc.wait()
        if self.sink:
            self.sink.stop()

    # --- real input ----------------------------------------------------------------------------------------

    def xdo(self, *args):
        subprocess.run(["xdotool", *args], timeout=20, check=False)

    def move(self, x, y):
        self.xdo("mousemove", "--window", self.window, str(x), str(y))

    def press(self, x, y):
        """A plain click, press and release back to back as a touchpad tap sends them; the app must not lose it
        between two frames. Returns the local time just before the button went down."""
        self.move(x, y)
        time.sleep(0.1)
        down = datetime.now()
        self.xdo("click", "1")
        return down

    def drag(self, x0, y0, x1, y1, steps=20):
        """Presses at the first point, moves to the second in steps, rests there, and lets go."""
        self.move(x0, y0)
        time.sleep(0.15)
        self.xdo("mousedown", "1")
        time.sleep(0.2)
        for i in range(1, steps + 1):
            self.move(round(x0 + (x1 - x0) * i / steps), round(y0 + (y1 - y0) * i / steps))
            time.sleep(0.04)
        time.sleep(0.3)
        self.xdo("mouseup", "1")


def seconds_of_day(moment):
    return moment.hour * 3600 + moment.minute * 60 + moment.second + moment.microsecond / 1e6


class XServer:
    """A private Xvfb server of its own (1280 x 720), as tools/smoke/with-display starts one, for runs that end the
    display under the app. `env` names it for a client."""

    def __init__(self, folder):
        os.makedirs(folder, exist_ok=True)
        cookie = subprocess.run(["mcookie"], capture_output=True, text=True, check=True).stdout.strip()
        server_auth, self.client_auth = os.path.join(folder, "server"), os.path.join(folder, "client")
        for path in (server_auth, self.client_auth):
            open(path, "w").close()
        subprocess.run(["xauth", "-q", "-f", server_auth, "add", ":0", ".", cookie], check=True)
        read, write = os.pipe()
        self.log = open(os.path.join(folder, "xvfb.txt"), "w")
        self.proc = subprocess.Popen(
            ["Xvfb", "-displayfd", str(write), "-auth", server_auth, "-nolisten", "tcp", "-screen", "0", "1280x720x24"],
            pass_fds=(write,), stdout=self.log, stderr=subprocess.STDOUT, preexec_fn=_die_with_parent)
        os.close(write)
        number = b""
        with os.fdopen(read, "rb") as f:
            while not number.endswith(b"\n"):
                chunk = f.read(1)
                if not chunk:
                    break
                number += chunk
        if not number.strip():
            self.stop()
            raise RuntimeError("Xvfb did not start")
        self.display = ":" + number.decode().strip()
        subprocess.run(["xauth", "-q", "-f", self.client_auth, "add", self.display, ".", cookie], check=True)
        self.env = {"DISPLAY": self.display, "XAUTHORITY": self.client_auth}

    def kill(self):
        """Ends the server at once, as a crashed or killed X server goes."""
        if self.proc.poll() is None:
            self.proc.kill()
        self.proc.wait()

    def stop(self):
        self.kill()
        self.log.close()
