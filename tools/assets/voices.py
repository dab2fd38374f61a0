#!/usr/bin/python3
"""Spoken prompts in English and Czech.

English is spoken by Festival with the CMU US SLT HTS voice (Debian's festival and
festvox-us-slt-hts), which sounds far more natural than espeak-ng's formant voice.
Czech stays with espeak-ng: the one Festival voice for Czech with natural
recordings (festvox-czech-dita) is GPL-3+, and a diphone voice's speech is made
of pieces of those recordings, so lines spoken with it could not ship under the
project's licence. Its variant is chosen for a softer, less buzzy sound.

Each line is spoken, trimmed of silence, normalised, resampled to 44.1 kHz mono
and stored as Ogg Vorbis under assets/voices/<lang>/. assets/voices/voices.json
lists every line with its text, so a line can be checked or re-recorded.
"""

import json
import os
import subprocess
import sys
import tempfile

import cargo_kinds
from common import out, rel

# A little slower than the voice's own pace, for small children ("-r" is the HTS engine's speed).
FESTIVAL = {
    "en": ["-eval", "(voice_cmu_us_slt_arctic_hts)",
           "-eval", '(set! hts_engine_params (append hts_engine_params (list (list "-r" 0.68))))'],
}

# The anika variant has the least energy above 3 kHz of the female variants and a lively pitch;
# slow, and lowered from its rather high pitch.
ESPEAK = {
    "cs": ["-v", "cs+anika", "-s", "115", "-p", "35"],
}

LINES = {
    "home": {
        "en": "Hello! Let's play trains! Tap a picture, and off we go!",
        "cs": "Ahoj! Pojď si hrát s vláčkem! Klepni na obrázek a jedeme!",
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
        # No colour named: a child who does not tell red from green finds the signal all the same.
        "en": "Tap the signal, and off we go!",
        "cs": "Klepni na semafor a jedeme!",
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
        if lang in FESTIVAL:
            words = os.path.join(tmp, "line.txt")
            with open(words, "w", encoding="utf-8") as f:
                f.write(text + "\n")
            subprocess.run(["text2wave", *FESTIVAL[lang], "-o", raw, words], check=True)
        else:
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
    # Named lines only, when given ("voices.py hint-semaphore"): the others keep their files; the list is whole.
    only = set(sys.argv[1:])
    index = {}
    for name, texts in all_lines().items():
        entry = {}
        for lang, text in texts.items():
            target = out("voices", lang, name + ".ogg")
            if not only or name in only:
                speak(lang, text, target)
            entry[lang] = {"file": rel(target), "text": text}
        index[name] = entry
    with open(out("voices", "voices.json"), "w", encoding="utf-8") as f:
        json.dump(index, f, ensure_ascii=False, indent=2)
        f.write("\n")
    print(f"voices: {len(index)} lines in {len(FESTIVAL) + len(ESPEAK)} languages")


if __name__ == "__main__":
    main()
