#!/usr/bin/env python3
"""
Synthesises the game's sound effects into src/Game/Content/Sounds as 16-bit mono WAV files (stdlib only).
Every sound has an envelope that starts and ends at silence, so nothing clicks; tones carry a few soft
harmonics and a short room tail so they read as instruments rather than test tones.
Run it again after changing a recipe; the random source is seeded, so the output is repeatable.
"""
import math
import os
import random
import struct
import wave

RATE = 44100
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game", "Content", "Sounds")
TAU = 2 * math.pi


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def mix_into(dst, src, at=0.0, gain=1.0):
    start = int(at * RATE)
    if start + len(src) > len(dst):
        dst.extend([0.0] * (start + len(src) - len(dst)))
    for i, v in enumerate(src):
        dst[start + i] += v * gain
    return dst


def env_ad(n, attack, decay_time, curve=1.0):
    """Attack to 1, then an exponential fall (decay_time = time to about -60 dB)."""
    a = max(1, int(attack * RATE))
    k = 6.9 / max(decay_time * RATE, 1)
    out = []
    for i in range(n):
        if i < a:
            x = i / a
            out.append(x * x * (3 - 2 * x))
        else:
            out.append(math.exp(-k * (i - a)) ** curve)
    # the last few milliseconds close to exact silence, so a note cut at its length never clicks
    f = min(n, int(0.008 * RATE))
    for j in range(f):
        out[n - 1 - j] *= j / f
    return out


def tone(freq, seconds, partials=((1, 1.0), (2, 0.3), (3, 0.12)), attack=0.004, decay=None, vibrato=0.0, vib_rate=5.5, glide_to=None):
    """A note with harmonics; freq may glide exponentially to glide_to."""
    n = int(seconds * RATE)
    env = env_ad(n, attack, decay or seconds)
    out = []
    phase = [0.0] * len(partials)
    for i in range(n):
        t = i / RATE
        f = freq if glide_to is None else freq * (glide_to / freq) ** (i / n)
        f *= 1 + vibrato * math.sin(TAU * vib_rate * t)
        v = 0.0
        for j, (mult, amp) in enumerate(partials):
            phase[j] += TAU * f * mult / RATE
            v += amp * math.sin(phase[j])
        out.append(v * env[i])
    return out


def bell(freq, seconds, gain=1.0):
    """A small bell: slightly inharmonic partials that die away faster the higher they are."""
    n = int(seconds * RATE)
    parts = ((1.0, 1.0, seconds), (2.0, 0.35, seconds * 0.6), (2.76, 0.22, seconds * 0.4), (5.4, 0.08, seconds * 0.2))
    out = [0.0] * n
    for mult, amp, dec in parts:
        env = env_ad(n, 0.002, dec)
        w = TAU * freq * mult / RATE
        for i in range(n):
            out[i] += amp * gain * math.sin(w * i) * env[i]
    return out


def noise(seconds, rnd):
    return [rnd.uniform(-1, 1) for _ in range(int(seconds * RATE))]


def lowpass(x, cutoff):
    """One-pole low-pass; cutoff may be a number or a function of the sample index."""
    y, out = 0.0, []
    for i, v in enumerate(x):
        c = cutoff(i) if callable(cutoff) else cutoff
        a = 1 - math.exp(-TAU * c / RATE)
        y += a * (v - y)
        out.append(y)
    return out


def bandpass(x, centre, q=2.0):
    """State-variable band-pass; centre may be a function of the sample index."""
    low = band = 0.0
    out = []
    for i, v in enumerate(x):
        c = centre(i) if callable(centre) else centre
        f = 2 * math.sin(math.pi * min(c, RATE / 6) / RATE)
        high = v - low - band / q
        band += f * high
        low += f * band
        out.append(band)
    return out


def apply(x, env):
    return [a * b for a, b in zip(x, env)]


def room(x, wet=0.18, seconds=0.35):
    """A short, soft room: a few damped echoes, then a fade so the tail ends in silence."""
    taps = ((0.031, 0.5), (0.047, 0.4), (0.071, 0.3), (0.113, 0.2), (0.167, 0.12))
    out = list(x) + [0.0] * int((seconds + taps[-1][0]) * RATE)
    damp = lowpass(x, 3500)
    for delay, g in taps:
        d = int(delay * RATE)
        for i, v in enumerate(damp):
            out[i + d] += v * g * wet
    return out


def finish(x, peak=0.7, fade=0.006, trim=True):
    """Removes DC, fades both ends a few milliseconds and sets the peak level."""
    # drop the inaudible end of long tails (below about -80 dB of the peak)
    top = max(1e-9, max(abs(v) for v in x))
    end = len(x)
    while trim and end > RATE // 20 and abs(x[end - 1]) < top * 1e-4:
        end -= 1
    x = x[:end]
    mean = sum(x) / max(1, len(x))
    x = [v - mean for v in x]
    f = max(1, int(fade * RATE))
    for i in range(min(f, len(x))):
        k = i / f
        x[i] *= k
        x[-1 - i] *= k
    m = max(1e-9, max(abs(v) for v in x))
    return [v * peak / m for v in x]


def write(name, samples):
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, v)) * 32767)) for v in samples))
    print(f"wrote {name}.wav ({len(samples) / RATE:.2f} s)")


# ---- recipes ----

def footsteps(rnd):
    # four soft steps on sand in a one-second loop: a crunch of filtered noise over a low thump;
    # the last tail has died before the loop point
    out = silence(1.0)
    for k, at in enumerate((0.01, 0.26, 0.51, 0.76)):
        crunch = bandpass(noise(0.16, rnd), 900 + 250 * (k % 2), q=1.2)
        crunch = apply(crunch, env_ad(len(crunch), 0.004, 0.09))
        thump = tone(95 + 8 * (k % 2), 0.14, partials=((1, 1.0), (2, 0.2)), attack=0.003, decay=0.07)
        mix_into(out, crunch, at, 0.9 if k % 2 == 0 else 0.75)
        mix_into(out, thump, at, 0.5)
    return finish(out[: RATE], peak=0.6, fade=0.003, trim=False)


def coin(rnd):
    # two bright bell notes a fourth apart, the classic "got it"
    out = silence(0.6)
    mix_into(out, bell(987.8, 0.25), 0.0, 0.7)
    mix_into(out, bell(1318.5, 0.45), 0.075, 1.0)
    return finish(room(out, 0.12, 0.2))


def whoosh(rnd):
    n = noise(0.55, rnd)
    centre = lambda i: 300 + 2200 * math.sin(math.pi * i / len(n)) ** 2
    x = bandpass(n, centre, q=3.0)
    env = [math.sin(math.pi * i / len(x)) ** 2 for i in range(len(x))]
    return finish(apply(x, env), peak=0.6)


def thud(rnd):
    body = tone(80, 0.4, partials=((1, 1.0), (1.5, 0.25), (2, 0.15)), attack=0.002, decay=0.22, glide_to=48)
    hit = lowpass(noise(0.08, rnd), 700)
    hit = apply(hit, env_ad(len(hit), 0.001, 0.05))
    out = mix_into(body, hit, 0.0, 1.6)
    return finish(room(out, 0.1, 0.2), peak=0.8)


def jump(rnd):
    # a springy rising blip with a rounded, slightly hollow timbre
    x = tone(320, 0.22, partials=((1, 1.0), (2, 0.18), (3, 0.25), (5, 0.06)), attack=0.006, decay=0.2, glide_to=760)
    return finish(room(x, 0.1, 0.15), peak=0.6)


def fireworks(rnd):
    out = silence(1.6)
    boom = lowpass(noise(0.5, rnd), lambda i: 2500 * math.exp(-i / (0.05 * RATE)) + 150)
    mix_into(out, apply(boom, env_ad(len(boom), 0.002, 0.4)), 0.0, 1.0)
    mix_into(out, tone(60, 0.4, partials=((1, 1.0),), attack=0.002, decay=0.3, glide_to=40), 0.0, 0.7)
    # crackle: short bright ticks that thin out
    for _ in range(70):
        at = 0.15 + rnd.random() ** 1.6 * 1.2
        tick = bandpass(noise(0.025, rnd), rnd.uniform(2500, 6000), q=4.0)
        mix_into(out, apply(tick, env_ad(len(tick), 0.0005, 0.015)), at, rnd.uniform(0.3, 0.8) * (1.3 - at / 1.6))
    return finish(room(out, 0.25, 0.4), peak=0.75)


def gun_start(rnd):
    crack = lowpass(noise(0.35, rnd), lambda i: 9000 * math.exp(-i / (0.02 * RATE)) + 400)
    crack = apply(crack, env_ad(len(crack), 0.0005, 0.2))
    out = mix_into(crack, tone(70, 0.3, partials=((1, 1.0),), attack=0.001, decay=0.2, glide_to=45), 0.0, 0.8)
    return finish(room(out, 0.35, 0.6), peak=0.85)


def siren(rnd):
    # the watcher turning: a smooth rise and fall with a gentle vibrato, warm rather than shrill
    n = int(1.3 * RATE)
    out, ph = [], [0.0, 0.0, 0.0]
    for i in range(n):
        t = i / n
        f = 520 + 260 * math.sin(math.pi * t) ** 1.5
        f *= 1 + 0.012 * math.sin(TAU * 6 * i / RATE)
        v = 0.0
        for j, (m, a) in enumerate(((1, 1.0), (2, 0.28), (3, 0.1))):
            ph[j] += TAU * f * m / RATE
            v += a * math.sin(ph[j])
        e = min(1.0, t / 0.08) * min(1.0, (1 - t) / 0.2)
        out.append(v * e * e)
    return finish(room(out, 0.15, 0.3), peak=0.6)


def click(rnd):
    body = tone(1500, 0.05, partials=((1, 1.0), (2.3, 0.3)), attack=0.0008, decay=0.025)
    tick = bandpass(noise(0.02, rnd), 4000, q=2.0)
    out = mix_into(body, apply(tick, env_ad(len(tick), 0.0005, 0.008)), 0.0, 0.5)
    return finish(out, peak=0.55, fade=0.002)


def popup(rnd):
    # a bubbly "bloop" rising a fifth, with a soft second note
    out = silence(0.35)
    mix_into(out, tone(440, 0.14, partials=((1, 1.0), (2, 0.2)), attack=0.004, decay=0.12, glide_to=660), 0.0, 1.0)
    mix_into(out, tone(880, 0.16, partials=((1, 1.0), (2, 0.15)), attack=0.004, decay=0.14, glide_to=990), 0.06, 0.5)
    return finish(room(out, 0.1, 0.15), peak=0.6)


def checkpoint(rnd):
    # a rising major arpeggio of bells
    out = silence(1.2)
    for k, f in enumerate((1046.5, 1318.5, 1568.0, 2093.0)):
        mix_into(out, bell(f, 0.7), k * 0.085, 0.8 if k < 3 else 0.6)
    return finish(room(out, 0.2, 0.4), peak=0.7)


def explosion(rnd):
    # a low boom under a crackling burst of noise that thins out
    boom = tone(55, 1.1, partials=((1, 1.0), (1.5, 0.4), (2.2, 0.2)), attack=0.003, decay=0.7, glide_to=32)
    crack = lowpass(noise(0.9, rnd), 2400)
    crack = apply(crack, env_ad(len(crack), 0.002, 0.5))
    out = mix_into(boom, crack, 0.0, 1.2)
    return finish(room(out, 0.25, 0.5), peak=0.85)


def cannon(rnd):
    # a short, dry boom with a puff of air after it
    boom = tone(70, 0.5, partials=((1, 1.0), (2, 0.3)), attack=0.002, decay=0.3, glide_to=40)
    puff = bandpass(noise(0.35, rnd), lambda i: 900, q=1.5)
    puff = apply(puff, env_ad(len(puff), 0.01, 0.25))
    out = mix_into(boom, puff, 0.02, 0.8)
    return finish(room(out, 0.15, 0.3), peak=0.8)


def flame(rnd):
    # a rushing roar that swells and dies away
    n = noise(1.3, rnd)
    x = bandpass(n, lambda i: 500 + 400 * math.sin(math.pi * i / len(n)), q=1.2)
    env = [math.sin(math.pi * min(1.0, i / (0.25 * len(x)))) if i < 0.25 * len(x) else math.exp(-2.5 * (i / len(x) - 0.25)) for i in range(len(x))]
    return finish(apply(x, env), peak=0.6)


def splash(rnd):
    # a hissing spray with bubbly flutter
    n = noise(0.7, rnd)
    x = bandpass(n, lambda i: 2600 + 900 * math.sin(TAU * 7 * i / RATE), q=1.8)
    env = [min(1.0, i / (0.05 * RATE)) * math.exp(-2.0 * i / len(x)) for i in range(len(x))]
    return finish(room(apply(x, env), 0.12, 0.2), peak=0.55)


def crumble(rnd):
    # many tiny grains pattering down
    out = silence(0.7)
    for _ in range(40):
        grain = lowpass(noise(0.03, rnd), 1800 + 1500 * rnd.random())
        grain = apply(grain, env_ad(len(grain), 0.001, 0.02))
        mix_into(out, grain, rnd.random() * 0.6, 0.4 + 0.6 * rnd.random())
    return finish(out, peak=0.6)


def punch(rnd):
    # a springy boing with a soft glove smack
    spring = tone(180, 0.35, partials=((1, 1.0), (2, 0.2)), attack=0.003, decay=0.3, vibrato=0.04, vib_rate=18)
    smack = lowpass(noise(0.06, rnd), 1200)
    smack = apply(smack, env_ad(len(smack), 0.001, 0.04))
    return finish(mix_into(spring, smack, 0.0, 1.3), peak=0.7)


def tick(rnd):
    # a dry fuse tick
    x = bandpass(noise(0.05, rnd), lambda i: 3200, q=4.0)
    return finish(apply(x, env_ad(len(x), 0.0005, 0.03)), peak=0.5)


RECIPES = {
    "footsteps": footsteps,
    "coin": coin,
    "whoosh": whoosh,
    "thud": thud,
    "jump": jump,
    "fireworks": fireworks,
    "gun_start": gun_start,
    "siren": siren,
    "click": click,
    "popup": popup,
    "checkpoint": checkpoint,
    "explosion": explosion,
    "cannon": cannon,
    "flame": flame,
    "splash": splash,
    "crumble": crumble,
    "punch": punch,
    "tick": tick,
}


def main():
    os.makedirs(OUT, exist_ok=True)
    for i, (name, make) in enumerate(RECIPES.items()):
        write(name, make(random.Random(100 + i)))


if __name__ == "__main__":
    main()
