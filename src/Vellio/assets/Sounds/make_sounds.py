#!/usr/bin/env python3
"""Synthesises the game's sounds (run again after changing them): Click.wav, Coin.wav, Hit.wav and Shot.wav."""
import random
import math, struct, wave

RATE = 44100

def write(name, samples):
    with wave.open(name, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))

def click():
    n = int(RATE * 0.045)
    out = []
    for i in range(n):
        t = i / RATE
        env = math.exp(-t * 110)
        attack = min(1.0, i / 30)
        s = 0.55 * math.sin(2 * math.pi * 2100 * t) + 0.25 * math.sin(2 * math.pi * 3300 * t) + 0.2 * math.sin(2 * math.pi * 900 * t)
        out.append(0.7 * s * env * attack)
    return out

def coin():
    n = int(RATE * 0.55)
    out = []
    for i in range(n):
        t = i / RATE
        s = 0.0
        for start, f in ((0.0, 987.77), (0.075, 1318.51)):
            if t < start: continue
            u = t - start
            env = math.exp(-u * 7.5) * min(1.0, u * 400)
            s += env * (math.sin(2 * math.pi * f * u) + 0.35 * math.sin(2 * math.pi * 2 * f * u) + 0.12 * math.sin(2 * math.pi * 3 * f * u))
        out.append(0.42 * s)
    return out

def hit():
    # a short thud: a falling low tone under a burst of noise
    rng = random.Random(7)
    n = int(RATE * 0.16)
    out = []
    for i in range(n):
        t = i / RATE
        f = 180 - 500 * t
        s = 0.6 * math.sin(2 * math.pi * f * t) * math.exp(-t * 28) + 0.45 * (rng.random() * 2 - 1) * math.exp(-t * 60)
        out.append(0.8 * s * min(1.0, i / 20))
    return out

def shot():
    # a crack: bright noise with a fast decay
    rng = random.Random(11)
    n = int(RATE * 0.12)
    out, lp = [], 0.0
    for i in range(n):
        t = i / RATE
        lp += 0.5 * ((rng.random() * 2 - 1) - lp)
        out.append(0.7 * lp * math.exp(-t * 45) * min(1.0, i / 8))
    return out

write("Click.wav", click())
write("Coin.wav", coin())
write("Hit.wav", hit())
write("Shot.wav", shot())
