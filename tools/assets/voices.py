#!/usr/bin/python3
"""Spoken prompts in English and Czech, made with espeak-ng.

Each line is spoken, trimmed of silence, normalised, resampled to 44.1 kHz mono
and stored as Ogg Vorbis under assets/voices/<lang>/. assets/voices/voices.json
lists every line with its text, so a line can be checked or re-recorded.
"""

import json
import os
import subprocess
import tempfile

import cargo_kinds
from common import out, rel

# A light female variant, a little slow and high, reads best for small children.
ESPEAK = {
    "en": ["-v", "en-us+f4", "-s", "135", "-p", "58"],
    "cs": ["-v", "cs+f4", "-s", "135", "-p", "58"],
}

LINES = {
    "home": {
        "en": "Hello! Let's play trains! Press the big green button.",
        "cs": "Ahoj! Pojď si hrát s vláčkem! Zmáčkni velké zelené tlačítko.",
    },
    "intro": {
        "en": "All aboard! Choo choo!",
        "cs": "Nastupovat! Jedeme! Šu šu!",
    },
    "full": {
        "en": "Hooray! The train is full!",
        "cs": "Hurá! Vláček je plný!",
    },
    "depot-1": {
        "en": "Here is the depot. New cargo is waiting at the stations!",
        "cs": "Tady je depo. Na nádražích čeká nový náklad!",
    },
    "depot-2": {
        "en": "Toot toot! Back at the depot. Let's fetch new cargo!",
        "cs": "Tú tú! Jsme zpátky v depu. Jedeme pro nový náklad!",
    },
    # Spoken hints, for a child who does not yet know what to tap.
    "hint-sign": {
        "en": "Which way now? Tap an arrow!",
        "cs": "Kudy pojedeme? Klepni na šipku!",
    },
    "hint-semaphore": {
        "en": "Tap the red signal, and off we go!",
        "cs": "Klepni na červený semafor a jedeme!",
    },
}


def all_lines():
    lines = dict(LINES)
    for kind_id, _code, en, _cs, cs_acc in cargo_kinds.KINDS:
        lines["cargo-" + kind_id] = {
            "en": cargo_kinds.request_en(en),
            "cs": cargo_kinds.request_cs(cs_acc),
        }
    return lines


def speak(lang, text, target):
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "raw.wav")
        clean = os.path.join(tmp, "clean.wav")
        subprocess.run(["espeak-ng", *ESPEAK[lang], "-w", raw, text], check=True)
        # Trim both ends (reverse trick), normalise to -1 dBFS, short fades so no click.
        subprocess.run([
            "sox", "-R", raw, "-r", "44100", "-c", "1", "-b", "16", clean,
            "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse",
            "fade", "t", "0.01", "reverse", "fade", "t", "0.03", "reverse",
            "gain", "-n", "-1", "pad", "0.05", "0.1",
        ], check=True)
        subprocess.run(["oggenc", "-Q", "--serial", "7", "-q", "4", "-o", target, clean], check=True)


def main():
    index = {}
    for name, texts in all_lines().items():
        entry = {}
        for lang, text in texts.items():
            target = out("voices", lang, name + ".ogg")
            speak(lang, text, target)
            entry[lang] = {"file": rel(target), "text": text}
        index[name] = entry
    with open(out("voices", "voices.json"), "w", encoding="utf-8") as f:
        json.dump(index, f, ensure_ascii=False, indent=2)
        f.write("\n")
    print(f"voices: {len(index)} lines in {len(ESPEAK)} languages")


if __name__ == "__main__":
    main()
