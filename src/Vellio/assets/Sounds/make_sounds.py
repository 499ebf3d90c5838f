#!/usr/bin/env python3
"""Synthesises the interface sounds (run again after changing them): Click.wav and Coin.wav."""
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

write("Click.wav", click())
write("Coin.wav", coin())
