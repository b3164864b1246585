#!/usr/bin/env python3
"""Synthesises the game's sound effects into the WAV files beside this script (22050 Hz, mono, 16-bit).

Every sound is made here from sine waves, simple waveforms and seeded noise, so the set is ours and can be made
again: python3 app/assets/sounds/synth.py
"""
import math
import os
import random
import struct
import wave

RATE = 22050
HERE = os.path.dirname(os.path.abspath(__file__))


def tone(freq, t, kind="sine"):
    phase = (freq * t) % 1.0
    if kind == "sine":
        return math.sin(2 * math.pi * phase)
    if kind == "square":
        return 1.0 if phase < 0.5 else -1.0
    if kind == "saw":
        return 2.0 * phase - 1.0
    if kind == "triangle":
        return 4.0 * abs(phase - 0.5) - 1.0
    raise ValueError(kind)


def envelope(t, attack, decay):
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def write(name, samples):
    peak = max(1e-9, max(abs(s) for s in samples))
    gain = 0.85 / peak
    with wave.open(os.path.join(HERE, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s * gain)) * 32767)) for s in samples))


def render(seconds, f):
    return [f(i / RATE) for i in range(int(seconds * RATE))]


def lowpass(samples, amount):
    out, y = [], 0.0
    for s in samples:
        y += amount * (s - y)
        out.append(y)
    return out


def notes(seq, kind, decay, length):
    """seq: (start seconds, frequency) pairs played as plucked notes."""
    def f(t):
        v = 0.0
        for start, freq in seq:
            if t >= start:
                u = t - start
                v += envelope(u, 0.004, decay) * (tone(freq, u, kind) + 0.3 * tone(2 * freq, u, "sine"))
        return v
    return render(length, f)


def main():
    rnd = random.Random(20)

    # Engine hum: a whole number of cycles of 55 Hz in one second, so it loops without a click.
    def hum(t):
        return (0.6 * tone(55, t, "saw") + 0.35 * tone(110, t, "triangle") + 0.2 * tone(165, t, "sine")
                + 0.15 * math.sin(2 * math.pi * 8 * t) * tone(55, t, "square"))
    write("hum", lowpass(render(1.0, hum), 0.25))

    write("coin", notes([(0.0, 987.8), (0.07, 1318.5)], "square", 0.06, 0.25))
    write("click", render(0.05, lambda t: envelope(t, 0.001, 0.008) * tone(1800, t, "sine")))

    noise = [rnd.uniform(-1, 1) for _ in range(RATE)]
    # Crate loaded: a wooden knock, a short falling tone over a little noise.
    write("load", render(0.22, lambda t: envelope(t, 0.002, 0.05) * (tone(180 - 200 * t, t) + 0.4 * noise[int(t * RATE)])))
    write("deliver", notes([(0.0, 523.3), (0.08, 659.3), (0.16, 784.0)], "triangle", 0.12, 0.45))

    # Brick wall: low-passed noise bursts, a few bricks landing after the first.
    def bricks(t):
        v = 0.0
        for start in (0.0, 0.06, 0.13, 0.21):
            if t >= start:
                v += envelope(t - start, 0.002, 0.07) * noise[int(t * RATE) % RATE]
        return v
    write("smash", lowpass(render(0.55, bricks), 0.18))

    # Glass: bright noise and ringing high partials that die away at different rates.
    partials = [(rnd.uniform(2500, 6000), rnd.uniform(0.05, 0.25), rnd.uniform(0, 0.2)) for _ in range(12)]
    def glass(t):
        v = 0.4 * envelope(t, 0.001, 0.05) * noise[int(t * RATE) % RATE]
        for freq, decay, start in partials:
            if t >= start:
                v += 0.25 * envelope(t - start, 0.001, decay) * tone(freq, t - start)
        return v
    write("glass", render(0.7, glass))

    # Obstacle hit: a heavy thud, a fast falling tone with a crunch on top.
    write("hit", render(0.45, lambda t: envelope(t, 0.002, 0.09) * (tone(90 * math.exp(-6 * t), t) + 0.5 * noise[int(t * RATE)] * math.exp(-30 * t))))

    write("win", notes([(0.0, 523.3), (0.1, 659.3), (0.2, 784.0), (0.3, 1046.5)], "square", 0.25, 1.0))
    write("lose", notes([(0.0, 392.0), (0.22, 370.0), (0.44, 349.2), (0.66, 329.6)], "triangle", 0.3, 1.2))


if __name__ == "__main__":
    main()
