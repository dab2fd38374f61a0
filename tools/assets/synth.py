"""A tiny additive synthesiser on plain Python lists (no numpy here).

Buffers are lists of floats at RATE. A note can wrap around the buffer's end,
which is how loops are made seamless: the tail of the last note sounds at the start.
"""

import math
import random
import struct
import wave

RATE = 44100
TAU = 2 * math.pi


def buffer(seconds):
    return [0.0] * int(round(seconds * RATE))


def midi_hz(note):
    return 440.0 * 2 ** ((note - 69) / 12)


def adsr(t, dur, a, d, s, r):
    """Envelope at time t of a note held for dur seconds, released over r."""
    if t < a:
        return t / a
    if t < a + d:
        return 1 - (1 - s) * (t - a) / d
    if t < dur:
        return s
    if t < dur + r:
        return s * (1 - (t - dur) / r)
    return 0.0


def add(buf, start, samples, gain=1.0, wrap=False):
    n = len(buf)
    i0 = int(round(start * RATE))
    for k, v in enumerate(samples):
        i = i0 + k
        if wrap:
            i %= n
        elif i >= n:
            break
        buf[i] += v * gain


def tone(freq, dur, partials=((1, 1.0),), env=(0.01, 0.1, 0.7, 0.1), vibrato=0.0, decay=0.0, glide=0.0):
    """Samples of one note: partials are (multiple, amplitude); decay is an extra exp fall per second."""
    a, d, s, r = env
    total = dur + r
    n = int(total * RATE)
    out = [0.0] * n
    phases = [0.0] * len(partials)
    for k in range(n):
        t = k / RATE
        f = freq * (1 + vibrato * math.sin(TAU * 5.5 * t))
        if glide:
            f *= 1 + glide * math.exp(-t * 18)
        e = adsr(t, dur, a, d, s, r)
        if decay:
            e *= math.exp(-decay * t)
        v = 0.0
        for j, (mult, amp) in enumerate(partials):
            phases[j] += TAU * f * mult / RATE
            v += amp * math.sin(phases[j])
        out[k] = v * e
    return out


def sweep(f0, f1, dur, env=(0.005, 0.02, 0.8, 0.05), partials=((1, 1.0),)):
    a, d, s, r = env
    n = int((dur + r) * RATE)
    out = [0.0] * n
    phases = [0.0] * len(partials)
    for k in range(n):
        t = k / RATE
        x = min(t / dur, 1.0)
        f = f0 * (f1 / f0) ** x
        v = 0.0
        for j, (mult, amp) in enumerate(partials):
            phases[j] += TAU * f * mult / RATE
            v += amp * math.sin(phases[j])
        out[k] = v * adsr(t, dur, a, d, s, r)
    return out


def noise(seconds, seed):
    rnd = random.Random(seed)
    return [rnd.uniform(-1, 1) for _ in range(int(seconds * RATE))]


def lowpass(samples, cutoff, circular=False):
    """One-pole low-pass; circular runs a warm-up pass so a loop's start matches its end."""
    a = 1 - math.exp(-TAU * cutoff / RATE)
    y = 0.0
    if circular:
        for v in samples:
            y += a * (v - y)
    out = [0.0] * len(samples)
    for k, v in enumerate(samples):
        y += a * (v - y)
        out[k] = y
    return out


def highpass(samples, cutoff, circular=False):
    low = lowpass(samples, cutoff, circular)
    return [v - l for v, l in zip(samples, low)]


def bandpass(samples, lo, hi, circular=False):
    return lowpass(highpass(samples, lo, circular), hi, circular)


def envelope(samples, fn):
    return [v * fn(k / RATE) for k, v in enumerate(samples)]


def normalise(buf, peak_db=-1.0):
    peak = max(abs(v) for v in buf) or 1.0
    g = 10 ** (peak_db / 20) / peak
    return [v * g for v in buf]


def fade_edges(buf, fade_in=0.005, fade_out=0.02):
    n = len(buf)
    fi, fo = int(fade_in * RATE), int(fade_out * RATE)
    for k in range(min(fi, n)):
        buf[k] *= k / fi
    for k in range(min(fo, n)):
        buf[n - 1 - k] *= k / fo
    return buf


def write_wav(path, buf):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in buf))
