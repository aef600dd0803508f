#!/usr/bin/env python3
"""
Composes and synthesises the game's two background loops into src/Game/Content/Sounds as 16-bit mono WAV files
(stdlib only): "music_menu", a relaxed loop for the menu, and "music_race", a quicker one for the race.
Each loop is written bar by bar into a buffer of exactly its length, and whatever rings past the end (pad
releases, the room) is folded back onto its start, so the loop joins without a gap or a click.
The random source is seeded, so the output is repeatable. Run it again after changing a recipe.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game", "Content", "Sounds")
TAU = 2 * math.pi

NOTE = {"C": 0, "C#": 1, "D": 2, "D#": 3, "E": 4, "F": 5, "F#": 6, "G": 7, "G#": 8, "A": 9, "A#": 10, "B": 11}


def hz(name, octave):
    return 440.0 * 2 ** ((NOTE[name] + 12 * (octave + 1) - 69) / 12)


def chord(root, quality, octave):
    steps = {"maj": (0, 4, 7), "min": (0, 3, 7)}[quality]
    base = NOTE[root] + 12 * (octave + 1)
    return [440.0 * 2 ** ((base + s - 69) / 12) for s in steps]


class Loop:
    """A buffer of one loop's length; notes written past the end wrap round to the start."""

    def __init__(self, seconds):
        self.n = int(round(seconds * RATE))
        self.x = [0.0] * self.n

    def add(self, at, samples, gain=1.0):
        start = int(round(at * RATE))
        n = self.n
        for i, v in enumerate(samples):
            self.x[(start + i) % n] += v * gain


def envelope(n, attack, release, sustain_end):
    """Linear attack, hold to sustain_end (samples), then an exponential release; closes to silence."""
    a = max(1, int(attack * RATE))
    k = 6.9 / max(1, release * RATE)
    out = []
    for i in range(n):
        if i < a:
            out.append(i / a)
        elif i < sustain_end:
            out.append(1.0)
        else:
            out.append(math.exp(-k * (i - sustain_end)))
    f = min(n, int(0.01 * RATE))
    for j in range(f):
        out[n - 1 - j] *= j / f
    return out


def voice(freq, seconds, partials, attack, release, detune=0.0):
    """A held note of sine partials (optionally two detuned copies for width) with its release after it."""
    hold = int(seconds * RATE)
    n = hold + int(release * RATE)
    env = envelope(n, attack, release, hold)
    out = [0.0] * n
    for copy in ((0.0,) if detune == 0 else (-detune, detune)):
        f0 = freq * (1 + copy)
        for mult, amp in partials:
            w = TAU * f0 * mult / RATE
            if f0 * mult > RATE / 2.2:
                continue
            for i in range(n):
                out[i] += amp * math.sin(w * i) * env[i]
    return out


def pluck(freq, seconds, bright=1.0):
    """A short bell-like pluck: partials that fall away faster the higher they are."""
    n = int(seconds * RATE)
    out = [0.0] * n
    for mult, amp, dec in ((1, 1.0, 1.0), (2, 0.35 * bright, 0.5), (3, 0.15 * bright, 0.3), (4.2, 0.05 * bright, 0.15)):
        if freq * mult > RATE / 2.2:
            continue
        w = TAU * freq * mult / RATE
        k = 6.9 / (seconds * dec * RATE)
        for i in range(n):
            a = min(1.0, i / (0.003 * RATE))
            out[i] += amp * a * math.exp(-k * i) * math.sin(w * i)
    return out


def kick(rnd):
    n = int(0.32 * RATE)
    out, ph = [], 0.0
    for i in range(n):
        t = i / RATE
        f = 48 + 110 * math.exp(-t * 28)
        ph += TAU * f / RATE
        out.append(math.sin(ph) * math.exp(-t * 11))
    return out


def hat(rnd, seconds=0.05):
    n = int(seconds * RATE)
    out, prev = [], 0.0
    for i in range(n):
        v = rnd.uniform(-1, 1)
        # a first difference keeps only the hiss
        out.append((v - prev) * 0.5 * math.exp(-i / (seconds * RATE * 0.25)))
        prev = v
    return out


def snare(rnd):
    n = int(0.18 * RATE)
    body = [math.sin(TAU * 190 * i / RATE) * math.exp(-i / (0.04 * RATE)) for i in range(n)]
    rattle = [rnd.uniform(-1, 1) * math.exp(-i / (0.05 * RATE)) for i in range(n)]
    return [0.6 * b + 0.5 * r for b, r in zip(body, rattle)]


def lowpass(x, cutoff):
    a = 1 - math.exp(-TAU * cutoff / RATE)
    y, out = 0.0, []
    # run twice round the loop so the filter's state at the start is the one the end leaves
    for _ in range(2):
        out = []
        for v in x:
            y += a * (v - y)
            out.append(y)
    return out


def room(loop, wet=0.2):
    """A few damped echoes, wrapped round the loop like everything else."""
    src = lowpass(loop.x, 2500)
    n = loop.n
    for delay, g in ((0.043, 0.45), (0.067, 0.35), (0.101, 0.25), (0.149, 0.16), (0.211, 0.1)):
        d = int(delay * RATE)
        for i in range(n):
            loop.x[(i + d) % n] += src[i] * g * wet


def finish(loop, peak=0.8):
    mean = sum(loop.x) / loop.n
    x = [v - mean for v in loop.x]
    top = max(1e-9, max(abs(v) for v in x))
    # a gentle soft clip keeps the drums' peaks from setting the level of everything else
    x = [math.tanh(1.4 * v / top) / math.tanh(1.4) for v in x]
    return [v * peak for v in x]


def menu_loop(rnd):
    # eight bars at 96 beats a minute in C major: I vi IV V, twice, the second time with a melody over it
    bpm, bars = 96, 8
    beat = 60.0 / bpm
    loop = Loop(bars * 4 * beat)
    progression = [("C", "maj"), ("A", "min"), ("F", "maj"), ("G", "maj")] * 2
    pad_partials = ((1, 1.0), (2, 0.25), (3, 0.08))
    for bar, (root, quality) in enumerate(progression):
        t0 = bar * 4 * beat
        tones = chord(root, quality, 4)
        for f in tones:
            loop.add(t0, voice(f, 4 * beat, pad_partials, attack=0.35, release=0.6, detune=0.003), 0.06)
        bass = hz(root, 2)
        for b in (0, 2, 2.5):
            loop.add(t0 + b * beat, voice(bass, beat * 0.9, ((1, 1.0), (2, 0.4), (3, 0.1)), attack=0.01, release=0.15), 0.22)
        # a rising and falling arpeggio in eighths, one octave up
        arp = chord(root, quality, 5)
        pattern = [arp[0], arp[1], arp[2], arp[0] * 2, arp[2], arp[1], arp[0], arp[1]]
        for k, f in enumerate(pattern):
            loop.add(t0 + k * beat / 2, pluck(f, 0.5, bright=0.8), 0.08 if bar < 4 else 0.06)
        if bar >= 4:
            # the melody: chord tones on the beat, a passing step now and then
            scale = [hz(n, 5) for n in ("C", "D", "E", "F", "G", "A", "B")] + [hz("C", 6)]
            for b in range(4):
                if rnd.random() < 0.25:
                    continue
                f = rnd.choice(arp) if b % 2 == 0 else rnd.choice(scale)
                loop.add(t0 + b * beat, voice(f, beat * 0.8, ((1, 1.0), (2, 0.2)), attack=0.02, release=0.25), 0.1)
        for b in range(4):
            loop.add(t0 + b * beat, kick(rnd), 0.28 if b % 2 == 0 else 0.12)
            loop.add(t0 + (b + 0.5) * beat, hat(rnd), 0.08)
    room(loop, 0.22)
    return finish(loop, 0.7)


def race_loop(rnd):
    # eight bars at 132 beats a minute in A minor: i VI III VII, driving eighths in the bass
    bpm, bars = 132, 8
    beat = 60.0 / bpm
    loop = Loop(bars * 4 * beat)
    progression = [("A", "min"), ("F", "maj"), ("C", "maj"), ("G", "maj")] * 2
    scale = [hz(n, 5) for n in ("A", "B", "C", "D", "E", "F", "G")]
    for bar, (root, quality) in enumerate(progression):
        t0 = bar * 4 * beat
        bass = hz(root, 2)
        for k in range(8):
            f = bass * (2 if k % 4 == 3 else 1)
            loop.add(t0 + k * beat / 2, voice(f, beat * 0.4, ((1, 1.0), (2, 0.5), (3, 0.25), (4, 0.1)), attack=0.005, release=0.06), 0.2)
        for f in chord(root, quality, 4):
            # off-beat stabs
            for b in range(4):
                loop.add(t0 + (b + 0.5) * beat, voice(f, beat * 0.25, ((1, 1.0), (2, 0.3), (3, 0.12)), attack=0.005, release=0.08), 0.045)
        # a lead of sixteenths and eighths from the scale, leaning on the chord's tones
        tones = chord(root, quality, 5)
        t = 0.0
        while t < 4 - 1e-6:
            step = 0.5 if rnd.random() < 0.7 else 0.25
            if rnd.random() < 0.85:
                f = rnd.choice(tones) if rnd.random() < 0.6 else rnd.choice(scale)
                loop.add(t0 + t * beat, pluck(f, 0.35, bright=1.0), 0.1 if bar >= 4 else 0.07)
            t += step
        for b in range(4):
            loop.add(t0 + b * beat, kick(rnd), 0.32)
            if b % 2 == 1:
                loop.add(t0 + b * beat, snare(rnd), 0.16)
            for h in (0.0, 0.5):
                loop.add(t0 + (b + h) * beat, hat(rnd, 0.04), 0.06 if h == 0 else 0.1)
    room(loop, 0.15)
    return finish(loop, 0.75)


def write(name, samples):
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767)) for v in samples))
    print(f"{name}: {len(samples) / RATE:.2f} s, {os.path.getsize(path) // 1024} KB")


def main():
    os.makedirs(OUT, exist_ok=True)
    write("music_menu", menu_loop(random.Random(7)))
    write("music_race", race_loop(random.Random(11)))


if __name__ == "__main__":
    main()
