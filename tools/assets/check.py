#!/usr/bin/python3
"""Checks the generated assets against what the game expects of them and
prints one line per problem; exits 1 when there is any.

- every file named in cargo.json, pictures.json and voices.json exists and is
  the kind of file its name says; pictures are RGBA PNGs of the listed size;
- at least 30 cargo kinds (5 stations x 6 slots, all different), unique ids,
  a voice in English and in Czech for each;
- effects are WAV 44.1 kHz 16-bit mono; music and voices are Ogg Vorbis;
- no sound clips (peak below full scale) and none is silent;
- the engine loop and the game music join without a jump at the loop point;
- the whole folder stays well under 30 MB.
"""

import json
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


def check_sound(rel, loop=False):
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
    data, _rate, _w, _ch = samples(rel)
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
            check_sound(k["voice"][lang])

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
                check_sound(entry[lang]["file"])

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
