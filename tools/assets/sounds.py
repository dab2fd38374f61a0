#!/usr/bin/python3
"""Sound effects, synthesised: engine loop, whistle, siding, empty train,
drag, drop, fail, button click, the intro jingle, the full train's cheer and the depot's delivery. WAV, 44.1 kHz, 16-bit mono."""

import math

import synth as s
from common import out

BELL = ((1, 1.0), (2, 0.35), (3, 0.12), (4.2, 0.06))
MARIMBA = ((1, 1.0), (4, 0.25), (10, 0.05))


def engine():
    """Four chuffs per second at pitch 1, strong-weak-medium-weak; slowed by the
    fade's pitch 0.3 it becomes a steady, unhurried puffing. Loops exactly: the
    noise is filtered circularly and every chuff's tail wraps to the start."""
    length = 1.0
    buf = s.buffer(length)
    n = len(buf)
    # Three low-pass stages round the hiss off, so it puffs rather than hisses.
    hiss = s.highpass(s.noise(length, 11), 300, circular=True)
    for _ in range(3):
        hiss = s.lowpass(hiss, 2200, circular=True)
    accents = (1.0, 0.55, 0.8, 0.5)
    for i, acc in enumerate(accents):
        start = int(i * 0.25 * s.RATE)
        for k in range(int(0.25 * s.RATE)):
            t = k / s.RATE
            e = acc * (1 - math.exp(-t * 140)) * math.exp(-t * 22)
            j = (start + k) % n
            buf[j] += hiss[j] * e * 4.0
    # Low body: a soft thump under each chuff, wrapping like the chuffs.
    for i, acc in enumerate(accents):
        thump = s.sweep(120, 70, 0.12, env=(0.004, 0.05, 0.4, 0.05))
        s.add(buf, i * 0.25, thump, 0.25 * acc, wrap=True)
    rumble = s.lowpass(s.noise(length, 12), 90, circular=True)
    peak = max(abs(v) for v in rumble) or 1
    for k in range(n):
        buf[k] += 0.12 * rumble[k] / peak
    return s.normalise(buf, -3)


def whistle():
    """Toot-tooot: a steam whistle chord with a breathy edge and a little rise into pitch."""
    buf = s.buffer(1.7)
    chord = (587.3, 740.0, 880.0)
    for start, dur, amp in ((0.0, 0.28, 0.8), (0.42, 0.9, 1.0)):
        for f in chord:
            s.add(buf, start, s.tone(f, dur, ((1, 1.0), (2, 0.2), (3, 0.06)), env=(0.05, 0.1, 0.85, 0.18),
                                     vibrato=0.004, glide=-0.04), amp / 3)
        air = s.bandpass(s.noise(dur + 0.18, int(start * 100) + 3), 1500, 5000)
        air = s.envelope(air, lambda t, d=dur: s.adsr(t, d, 0.03, 0.1, 0.6, 0.18))
        s.add(buf, start, air, 0.18 * amp)
    return s.fade_edges(s.normalise(buf, -2))


def clunk(seed, freq):
    hit = s.envelope(s.bandpass(s.noise(0.12, seed), 400, 6000), lambda t: math.exp(-t * 60))
    ring = s.tone(freq, 0.01, ((1, 1.0), (2.7, 0.5)), env=(0.001, 0.005, 1.0, 0.12), decay=30)
    return [a + 0.5 * b for a, b in zip(hit, ring + [0.0] * max(0, len(hit) - len(ring)))]


def siding():
    """The points click over with two clunks, then the brakes let off a soft hiss."""
    buf = s.buffer(1.1)
    s.add(buf, 0.01, clunk(21, 900), 0.9)
    s.add(buf, 0.13, clunk(22, 1350), 0.7)
    hiss = s.envelope(s.lowpass(s.highpass(s.noise(0.8, 23), 2500), 7000), lambda t: min(t / 0.05, 1) * math.exp(-t * 4.5))
    s.add(buf, 0.25, hiss, 0.35)
    return s.fade_edges(s.normalise(buf, -3))


def empty():
    """Cargo tumbles out (wooden knocks) and a bright arpeggio says 'done'."""
    buf = s.buffer(1.3)
    for i, f in enumerate((300, 260, 340, 280, 240)):
        s.add(buf, i * 0.06, s.tone(f, 0.005, MARIMBA, env=(0.001, 0.004, 1, 0.08), decay=35), 0.35)
    for i, note in enumerate((72, 76, 79, 84)):
        s.add(buf, 0.35 + i * 0.09, s.tone(s.midi_hz(note), 0.05, MARIMBA, env=(0.003, 0.05, 0.6, 0.5), decay=5), 0.6)
    return s.fade_edges(s.normalise(buf, -3))


def drag():
    """A soft rising bloop: picked up."""
    buf = s.buffer(0.2)
    s.add(buf, 0, s.sweep(380, 760, 0.09, env=(0.005, 0.03, 0.7, 0.06), partials=((1, 1.0), (2, 0.15))))
    return s.fade_edges(s.normalise(buf, -9))


def drop():
    """Ding-ding, a happy fifth: loaded!"""
    buf = s.buffer(0.9)
    s.add(buf, 0.0, s.tone(s.midi_hz(79), 0.06, BELL, env=(0.003, 0.06, 0.5, 0.5), decay=4), 0.7)
    s.add(buf, 0.1, s.tone(s.midi_hz(86), 0.06, BELL, env=(0.003, 0.06, 0.5, 0.6), decay=3.5), 0.8)
    return s.fade_edges(s.normalise(buf, -3))


def fail():
    """A gentle falling 'boing': not that one, try again. Soft and low, never harsh."""
    buf = s.buffer(0.6)
    w = s.sweep(440, 250, 0.35, env=(0.01, 0.05, 0.8, 0.15), partials=((1, 1.0), (2, 0.1)))
    w = [v * (1 + 0.25 * math.sin(s.TAU * 9 * k / s.RATE)) for k, v in enumerate(w)]
    s.add(buf, 0, w)
    return s.fade_edges(s.normalise(buf, -9))


def click():
    """A short wooden tick."""
    buf = s.buffer(0.12)
    s.add(buf, 0.002, s.tone(1200, 0.003, MARIMBA, env=(0.0008, 0.003, 1, 0.06), decay=60), 0.8)
    tick = s.envelope(s.bandpass(s.noise(0.03, 31), 1500, 8000), lambda t: math.exp(-t * 200))
    s.add(buf, 0.002, tick, 0.4)
    return s.fade_edges(s.normalise(buf, -4), 0.0005, 0.01)


def cheer():
    """The train is full: a rising fanfare, a shimmer of bells and happy claps."""
    buf = s.buffer(1.8)
    for i, note in enumerate((67, 72, 76, 79)):
        s.add(buf, i * 0.1, s.tone(s.midi_hz(note), 0.09, ((1, 1.0), (2, 0.3), (3, 0.1)), env=(0.01, 0.05, 0.7, 0.1)), 0.5)
    for note in (79, 84, 88):
        s.add(buf, 0.42, s.tone(s.midi_hz(note), 0.5, ((1, 1.0), (2, 0.25)), env=(0.02, 0.1, 0.7, 0.6), glide=0.01), 0.3)
    for i, note in enumerate((96, 93, 98, 95, 100, 96, 101)):
        s.add(buf, 0.5 + i * 0.07, s.tone(s.midi_hz(note), 0.02, BELL, env=(0.001, 0.02, 0.5, 0.3), decay=8), 0.15)
    for i in range(8):
        clap = s.envelope(s.bandpass(s.noise(0.05, 101 + i), 900, 5000), lambda t: math.exp(-t * 90))
        s.add(buf, 0.45 + i * 0.13 + (0.02 if i % 2 else 0), clap, 0.5)
    return s.fade_edges(s.normalise(buf, -3), 0.002, 0.3)


def deliver():
    """At the depot the cargo flies into the shed: a soft whoosh up and a bright 'ta-da'."""
    buf = s.buffer(1.4)
    whoosh = s.envelope(s.bandpass(s.noise(0.5, 77), 500, 3000), lambda t: math.sin(math.pi * min(1.0, t / 0.5)) ** 2)
    s.add(buf, 0, whoosh, 0.35)
    s.add(buf, 0, s.sweep(300, 900, 0.45, env=(0.02, 0.1, 0.6, 0.2), partials=((1, 1.0), (2, 0.1))), 0.25)
    s.add(buf, 0.5, s.tone(s.midi_hz(76), 0.08, BELL, env=(0.003, 0.08, 0.6, 0.5), decay=3), 0.6)
    s.add(buf, 0.66, s.tone(s.midi_hz(84), 0.3, BELL, env=(0.003, 0.1, 0.6, 0.6), decay=2.5), 0.7)
    return s.fade_edges(s.normalise(buf, -3), 0.002, 0.2)


def jingle():
    """About three seconds: a rising sparkle, a toot of the whistle, a ringing chord."""
    buf = s.buffer(3.2)
    for i, note in enumerate((72, 76, 79, 84, 88, 91)):
        s.add(buf, i * 0.08, s.tone(s.midi_hz(note), 0.05, MARIMBA, env=(0.002, 0.05, 0.6, 0.4), decay=4), 0.45)
    for f in (587.3, 740.0, 880.0):
        s.add(buf, 0.75, s.tone(f, 0.5, ((1, 1.0), (2, 0.2)), env=(0.04, 0.1, 0.8, 0.2), glide=-0.04), 0.22)
    for note in (72, 76, 79, 84):
        s.add(buf, 1.55, s.tone(s.midi_hz(note), 0.1, BELL, env=(0.004, 0.1, 0.6, 1.5), decay=1.2), 0.3)
    return s.fade_edges(s.normalise(buf, -2), 0.002, 0.2)


SOUNDS = {
    "engine": engine,
    "whistle": whistle,
    "siding": siding,
    "empty": empty,
    "drag": drag,
    "drop": drop,
    "fail": fail,
    "click": click,
    "jingle": jingle,
    "cheer": cheer,
    "deliver": deliver,
}


def main():
    for name, make in SOUNDS.items():
        s.write_wav(out("sounds", name + ".wav"), make())
    print(f"sounds: {len(SOUNDS)} effects")


if __name__ == "__main__":
    main()
