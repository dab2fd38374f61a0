#!/usr/bin/python3
"""Checks the generated assets against what the game expects of them and
prints one line per problem; exits 1 when there is any.

- every file named in cargo.json, pictures.json and voices.json exists and is
  the kind of file its name says; pictures are RGBA PNGs of the listed size;
- at least 30 cargo kinds (5 stations x 6 slots, all different), unique ids,
  a voice in English and in Czech for each;
- effects are WAV 44.1 kHz 16-bit mono; music and voices are Ogg Vorbis;
- no sound clips (peak below full scale) and none is silent;
- every spoken line is whole (at least 0.2 s a word, no pause over a second
  inside), loud enough (RMS at least -24 dBFS) and trimmed (at most 0.25 s of
  silence at either end);
- the engine loop and the game music join without a jump at the loop point;
- the whole folder stays well under 30 MB.
"""

import json
import math
import os
import struct
import subprocess
import sys
import tempfile
import wave

from PIL import Image

from common import ASSETS

problems = []


def problem(text):
    problems.append(text)


def path(rel):
    return os.path.join(ASSETS, rel)


def samples(rel):
    """Decoded 16-bit samples of a WAV or Ogg file (Ogg through sox)."""
    src = path(rel)
    with tempfile.TemporaryDirectory() as tmp:
        if not rel.endswith(".wav"):
            wav = os.path.join(tmp, "x.wav")
            subprocess.run(["sox", src, "-b", "16", wav], check=True)
            src = wav
        with wave.open(src) as w:
            n, ch = w.getnframes(), w.getnchannels()
            data = struct.unpack(f"<{n * ch}h", w.readframes(n))
            return list(data[::ch]), w.getframerate(), w.getsampwidth(), ch


def check_speech(rel, text, data, rate):
    """Silence is any 10 ms below -40 dBFS."""
    win = rate // 100
    quiet = 32768 * 10 ** (-40 / 20)
    loud = [sum(v * v for v in data[i:i + win]) / win > quiet * quiet for i in range(0, len(data) - win + 1, win)]
    if not any(loud):
        problem(f"{rel}: no speech")
        return
    first, last = loud.index(True), len(loud) - 1 - loud[::-1].index(True)
    if first > 25 or len(loud) - 1 - last > 25:
        problem(f"{rel}: {first / 100:.2f} s of silence before and {(len(loud) - 1 - last) / 100:.2f} s after the speech")
    pause = longest = 0
    for v in loud[first:last]:
        pause = 0 if v else pause + 1
        longest = max(longest, pause)
    if longest > 100:
        problem(f"{rel}: a pause of {longest / 100:.2f} s inside the line")
    words = len(text.split())
    if len(data) / rate < 0.2 * words:
        problem(f"{rel}: {len(data) / rate:.2f} s is too short for {words} words")
    rms = math.sqrt(sum(v * v for v in data) / len(data))
    if rms < 32768 * 10 ** (-24 / 20):
        problem(f"{rel}: too quiet (RMS {20 * math.log10(max(rms, 1) / 32768):.1f} dBFS)")


def check_sound(rel, loop=False, text=None):
    if not os.path.isfile(path(rel)):
        problem(f"{rel}: missing")
        return
    with open(path(rel), "rb") as f:
        head = f.read(4)
    if rel.endswith(".wav"):
        with wave.open(path(rel)) as w:
            if (w.getframerate(), w.getsampwidth(), w.getnchannels()) != (44100, 2, 1):
                problem(f"{rel}: not 44.1 kHz 16-bit mono")
    elif head != b"OggS":
        problem(f"{rel}: not an Ogg file")
    data, rate, _w, _ch = samples(rel)
    if text is not None:
        check_speech(rel, text, data, rate)
    peak = max(abs(v) for v in data)
    if peak >= 32767:
        problem(f"{rel}: clips (peak {peak})")
    if peak < 3000:
        problem(f"{rel}: nearly silent (peak {peak})")
    if loop:
        # A join no steeper than the clip's own steep steps does not click.
        steps = sorted(abs(data[i + 1] - data[i]) for i in range(len(data) - 1))
        typical = steps[int(len(steps) * 0.99)]
        seam = abs(data[0] - data[-1])
        if seam > typical:
            problem(f"{rel}: loop point jumps by {seam} (99% of steps are at most {typical})")


def check_picture(rel, units, ppu):
    if not os.path.isfile(path(rel)):
        problem(f"{rel}: missing")
        return
    with Image.open(path(rel)) as img:
        if img.format != "PNG" or img.mode != "RGBA":
            problem(f"{rel}: not an RGBA PNG ({img.format} {img.mode})")
        if units is not None and (abs(img.width / ppu - units[0]) > 0.01 or abs(img.height / ppu - units[1]) > 0.01):
            problem(f"{rel}: {img.width} x {img.height} px is not {units} units at {ppu} px per unit")


def main():
    cargo = json.load(open(path("cargo/cargo.json"), encoding="utf-8"))
    kinds = cargo["kinds"]
    if len(kinds) < 30:
        problem(f"cargo.json: {len(kinds)} kinds, at least 30 are needed")
    ids = [k["id"] for k in kinds]
    if len(set(ids)) != len(ids):
        problem("cargo.json: repeated ids")
    for k in kinds:
        check_picture(k["image"], (1, 1), cargo["pixelsPerUnit"])
        for lang in ("en", "cs"):
            if not k["name"].get(lang) or not k["request"].get(lang):
                problem(f"cargo.json: {k['id']} lacks its {lang} name or request")
            check_sound(k["voice"][lang], text=k["request"][lang])

    pictures = json.load(open(path("pictures/pictures.json"), encoding="utf-8"))
    for rel, info in pictures["pictures"].items():
        full_screen = info["units"] == [16, 9]
        check_picture(rel, None if full_screen else info["units"], pictures["pixelsPerUnit"])

    voices = json.load(open(path("voices/voices.json"), encoding="utf-8"))
    for name in ("home", "intro", "full", "depot-1", "depot-2"):
        if name not in voices:
            problem(f"voices.json: no line {name}")
    for name, entry in voices.items():
        for lang in ("en", "cs"):
            if lang not in entry:
                problem(f"voices.json: {name} has no {lang} line")
            elif not name.startswith("cargo-"):
                check_sound(entry[lang]["file"], text=entry[lang]["text"])

    for name in ("whistle", "siding", "empty", "drag", "drop", "fail", "click", "jingle"):
        check_sound(f"sounds/{name}.wav")
    check_sound("sounds/engine.wav", loop=True)
    check_sound("music/game.ogg", loop=True)
    check_sound("music/home.ogg")

    total = sum(os.path.getsize(os.path.join(d, f)) for d, _, fs in os.walk(ASSETS) for f in fs)
    if total > 20 * 1024 * 1024:
        problem(f"assets/ holds {total / 1048576:.1f} MB")

    for p in problems:
        print("check:", p)
    print(f"check: {len(kinds)} cargo kinds, {len(pictures['pictures'])} pictures, {len(voices)} voice lines, "
          f"{total / 1048576:.1f} MB; {len(problems)} problems")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
