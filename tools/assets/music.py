#!/usr/bin/python3
"""Two cheerful pieces in C major, synthesised and stored as Ogg Vorbis:
home music (plays once and ends on a ringing chord) and the levels' game music (loops: its
length is a whole number of bars and every tail wraps round to the start)."""

import math
import os
import subprocess
import tempfile

import synth as s
from common import out

FLUTE = ((1, 1.0), (2, 0.28), (3, 0.1), (4, 0.04))
MARIMBA = ((1, 1.0), (4, 0.22), (10, 0.04))
BASS = ((1, 1.0), (2, 0.4), (3, 0.1))

CHORDS = {
    "C": (60, 64, 67), "F": (60, 65, 69), "G": (59, 62, 67), "Am": (60, 64, 69),
    "Dm": (62, 65, 69), "G7": (59, 65, 67),
}
ROOT = {"C": 36, "F": 41, "G": 43, "Am": 45, "Dm": 38, "G7": 43}

# Melodies: per bar a list of (beat, beats, midi note); None rests.
GAME_MELODY = [
    [(0, 1, 76), (1, 1, 79), (2, 2, 84)],
    [(0, 1, 81), (1, 1, 79), (2, 2, 76)],
    [(0, .5, 77), (.5, .5, 79), (1, 1, 81), (2, 1, 84), (3, 1, 81)],
    [(0, 2, 79), (2, 1, 74), (3, 1, 71)],
    [(0, 1, 76), (1, 1, 79), (2, 1, 84), (3, 1, 88)],
    [(0, 1, 86), (1, 1, 84), (2, 2, 81)],
    [(0, 1, 81), (1, 1, 77), (2, 1, 79), (3, 1, 83)],
    [(0, 3, 84)],
    [(0, .5, 81), (.5, .5, 81), (1, 1, 81), (2, 1, 84), (3, 1, 81)],
    [(0, 1, 79), (1, 1, 76), (2, 2, 72)],
    [(0, 1, 77), (1, 1, 81), (2, 1, 84), (3, 1, 81)],
    [(0, 3, 79)],
    [(0, .5, 76), (.5, .5, 77), (1, 1, 79), (2, 1, 79), (3, 1, 76)],
    [(0, .5, 81), (.5, .5, 83), (1, 1, 84), (2, 1, 84), (3, 1, 81)],
    [(0, 1, 77), (1, 1, 81), (2, 1, 79), (3, 1, 74)],
    [(0, 2, 72), (2, 1, 74), (3, 1, 71)],
]
GAME_CHORDS = ["C", "Am", "F", "G", "C", "Am", ("F", "G"), "C",
               "F", "C", "F", "G", "C", "Am", ("F", "G7"), "C"]

HOME_MELODY = [
    [(0, 1, 79), (1, 1, 76), (2, 1, 79), (3, 1, 84)],
    [(0, 2, 81), (2, 2, 77)],
    [(0, 1, 79), (1, 1, 76), (2, 1, 72), (3, 1, 76)],
    [(0, 3, 74)],
    [(0, 1, 76), (1, 1, 79), (2, 1, 84), (3, 1, 88)],
    [(0, 1, 86), (1, 1, 84), (2, 2, 81)],
    [(0, 1, 83), (1, 1, 86), (2, 1, 83), (3, 1, 79)],
    [(0, 3, 84)],
    [(0, 1, 81), (1, 1, 84), (2, 1, 81), (3, 1, 77)],
    [(0, 1, 79), (1, 1, 83), (2, 2, 86)],
    [(0, 1, 88), (1, 1, 86), (2, 1, 84), (3, 1, 79)],
    [(0, 4, 84)],
]
HOME_CHORDS = ["C", "F", "C", "G", "C", "F", "G", "C", "F", "G", "C", "C"]

# The harbour: a lilting sea song, long-short steps like a boat on the swell, sung twice.
HARBOUR_MELODY = [
    [(0, 1.5, 72), (1.5, .5, 74), (2, 1, 76), (3, 1, 72)],
    [(0, 1.5, 77), (1.5, .5, 76), (2, 2, 74)],
    [(0, 1.5, 74), (1.5, .5, 76), (2, 1, 77), (3, 1, 74)],
    [(0, 1.5, 79), (1.5, .5, 77), (2, 2, 76)],
    [(0, 1, 76), (1, 1, 79), (2, 1, 81), (3, 1, 79)],
    [(0, 1.5, 77), (1.5, .5, 76), (2, 2, 74)],
    [(0, 1, 72), (1, 1, 74), (2, 1, 76), (3, 1, 74)],
    [(0, 3, 72)],
] * 2
HARBOUR_CHORDS = ["C", "Dm", "G", "C", "Am", "Dm", "G7", "C"] * 2

# The snowy hills: high and gentle, falling like flakes, sung twice.
SNOW_MELODY = [
    [(0, 1, 84), (1, 1, 83), (2, 2, 79)],
    [(0, 1, 81), (1, 1, 79), (2, 2, 76)],
    [(0, 1, 77), (1, 1, 79), (2, 1, 81), (3, 1, 84)],
    [(0, 3, 79)],
    [(0, 1, 84), (1, 1, 86), (2, 2, 88)],
    [(0, 1, 86), (1, 1, 84), (2, 2, 81)],
    [(0, 1, 79), (1, 1, 77), (2, 1, 74), (3, 1, 71)],
    [(0, 3, 72)],
] * 2
SNOW_CHORDS = ["C", "Am", "F", "G", "C", "F", "G7", "C"] * 2


def render(melody, chords, bpm, wrap, tail):
    beat = 60.0 / bpm
    bars = len(melody)
    buf = s.buffer(bars * 4 * beat + tail)
    for bar in range(bars):
        t0 = bar * 4 * beat
        names = chords[bar] if isinstance(chords[bar], tuple) else (chords[bar], chords[bar])
        last = bar == bars - 1 and not wrap
        for beat_i in range(4):
            name = names[beat_i // 2]
            t = t0 + beat_i * beat
            # Oom-pah bass: root on 1 and 3, fifth on 2 and 4, like wheels on rail joints.
            note = ROOT[name] + (0 if beat_i % 2 == 0 else 7)
            if not (last and beat_i > 0):
                s.add(buf, t, s.tone(s.midi_hz(note), beat * 0.6, BASS, env=(0.005, 0.08, 0.6, 0.08), decay=2), 0.32, wrap)
            # Off-beat marimba chords: the chugging "ch" between the bass notes.
            if not last:
                for n in CHORDS[name]:
                    s.add(buf, t + beat / 2, s.tone(s.midi_hz(n), 0.05, MARIMBA, env=(0.003, 0.05, 0.5, 0.25), decay=6), 0.09, wrap)
            # Brushed percussion: a soft tick on every eighth, a little louder on the beat.
            if not last:
                for half in (0, 1):
                    hat = s.envelope(s.highpass(s.noise(0.05, bar * 8 + beat_i * 2 + half), 6000), lambda x: math.exp(-x * 90))
                    s.add(buf, t + half * beat / 2, hat, 0.05 if half else 0.08, wrap)
        if last:
            for n in CHORDS[names[0]]:
                s.add(buf, t0, s.tone(s.midi_hz(n), 4 * beat, MARIMBA, env=(0.003, 0.2, 0.4, 1.5), decay=0.6), 0.12, wrap)
            s.add(buf, t0, s.tone(s.midi_hz(ROOT[names[0]]), 4 * beat, BASS, env=(0.005, 0.2, 0.5, 1.0), decay=0.5), 0.3, wrap)
        for beat_at, beats, note in melody[bar]:
            dur = beats * beat * 0.9
            s.add(buf, t0 + beat_at * beat,
                  s.tone(s.midi_hz(note), dur, FLUTE, env=(0.02, 0.08, 0.75, 0.12), vibrato=0.006), 0.3, wrap)
    return buf


def encode(buf, target, fade):
    buf = s.normalise(buf, -1.5)
    if fade:
        s.fade_edges(buf, 0.002, 0.5)
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "music.wav")
        s.write_wav(wav, buf)
        subprocess.run(["oggenc", "-Q", "--serial", "7", "-q", "3", "-o", target, wav], check=True)


def main():
    # 16 bars at 120 bpm: exactly 32 s, so the loop lands on the beat.
    encode(render(GAME_MELODY, GAME_CHORDS, 120, wrap=True, tail=0.0), out("music", "game.ogg"), fade=False)
    encode(render(HOME_MELODY, HOME_CHORDS, 126, wrap=False, tail=1.5), out("music", "home.ogg"), fade=True)
    # 16 bars each: at 108 and 96 bpm the loops last 35.6 s and 40 s and land on the beat.
    encode(render(HARBOUR_MELODY, HARBOUR_CHORDS, 108, wrap=True, tail=0.0), out("music", "harbour.ogg"), fade=False)
    encode(render(SNOW_MELODY, SNOW_CHORDS, 96, wrap=True, tail=0.0), out("music", "snow.ogg"), fade=False)
    print("music: home, game, harbour and snow")


if __name__ == "__main__":
    main()
