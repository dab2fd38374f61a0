#!/usr/bin/env python3
"""Makes the short sounds of the sound-and-pointer demo scene into assets/demo/shell/.

Everything is synthesised here (standard library only) except the voice line, which espeak-ng speaks and sox
resamples. Run from anywhere: python3 tools/assets/demo/make_shell_sounds.py
"""
import math
import os
import random
import shutil
import subprocess
import tempfile
import wave

RATE = 44100
OUT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", "..", "assets", "demo", "shell"))


def write(name, samples):
    path = os.path.join(OUT, name)
    peak = max(1e-9, max(abs(s) for s in samples))
    scale = 0.8 / peak if peak > 0.8 else 1.0
    frames = bytearray()
    for s in samples:
        v = int(max(-1.0, min(1.0, s * scale)) * 32767)
        frames += v.to_bytes(2, "little", signed=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))
    print(f"{path}: {len(samples) / RATE:.2f} s")


def note(freq, seconds, volume=0.3):
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        # A soft attack and decay, so notes in a row do not click.
        env = min(1.0, t / 0.01) * math.exp(-3.0 * t / seconds)
        out.append(volume * env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t)))
    return out


def music():
    # A four-bar tune in C major at 120 beats a minute; the bar lengths add up exactly, so it loops cleanly.
    c4, d4, e4, f4, g4, a4, c5 = 261.63, 293.66, 329.63, 349.23, 392.0, 440.0, 523.25
    melody = [c4, e4, g4, e4, f4, a4, c5, a4, g4, e4, d4, f4, e4, d4, c4, g4]
    bass = [c4 / 2, f4 / 2, g4 / 2, c4 / 2]
    beat = 0.25
    tune = []
    for f in melody:
        tune += note(f, beat, 0.3)
    for i, f in enumerate(bass):
        chunk = note(f, beat * 4, 0.25)
        start = int(i * 4 * beat * RATE)
        for j, s in enumerate(chunk):
            if start + j < len(tune):
                tune[start + j] += s
    write("music.wav", tune)


def click():
    n = int(0.04 * RATE)
    write("click.wav", [0.8 * math.exp(-i / (0.004 * RATE)) * math.sin(2 * math.pi * 1800 * i / RATE) for i in range(n)])


def ding():
    # Long enough that quick presses are heard on top of each other.
    n = int(1.2 * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / 0.003) * math.exp(-3.5 * t)
        out.append(0.5 * env * (math.sin(2 * math.pi * 1318.5 * t) + 0.5 * math.sin(2 * math.pi * 1975.5 * t)))
    write("ding.wav", out)


def engine():
    # One second: four chuffs of filtered noise over a low hum, whose periods divide the length, so it loops.
    rnd = random.Random(11)
    n = RATE
    chuffs = 4
    period = n // chuffs
    out = []
    low = 0.0
    for i in range(n):
        t = i / RATE
        phase = (i % period) / period
        burst = math.exp(-phase * 9.0)
        low += 0.08 * (rnd.uniform(-1, 1) - low)
        hum = 0.25 * math.sin(2 * math.pi * 55 * t) + 0.12 * math.sin(2 * math.pi * 110 * t)
        out.append(hum + 1.6 * burst * low)
    write("engine.wav", out)


def voice():
    espeak = shutil.which("espeak-ng")
    sox = shutil.which("sox")
    if not espeak or not sox:
        raise SystemExit("espeak-ng and sox are needed for the voice line (apt-get install -y espeak-ng sox)")
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "voice.wav")
        subprocess.run([espeak, "-v", "en", "-s", "140", "-w", raw, "All aboard! Off we go!"], check=True)
        out = os.path.join(OUT, "voice.wav")
        subprocess.run([sox, raw, "-r", str(RATE), "-c", "1", "-b", "16", out, "norm", "-3"], check=True)
        print(out)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    music()
    click()
    ding()
    engine()
    voice()
