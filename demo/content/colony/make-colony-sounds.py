#!/usr/bin/env python3
"""Synthesises the ant-colony game's sounds (mono 16-bit WAV) with the standard library only: run from this folder.
With the argument v2 it writes the hot update's music (a minor tune, faster) into ../../content-v2/colony instead;
the effects are the same in both versions and are written only without it.

  music.wav   the looping background tune (music channel)
  click.wav   a UI press (single-sound channel)
  food.wav, ore.wav, bank.wav, level.wav   pickups and rewards (multiple-sound pool)
  chirp.wav, hit.wav   a cricket's call and a blow (world sounds, quieter with distance)
"""
import math
import os
import random
import struct
import sys
import wave

V2 = len(sys.argv) > 1 and sys.argv[1] == "v2"
OUT = "../../content-v2/colony" if V2 else "."
RATE = 22050


def write(name, samples, rate=RATE):
    with wave.open(os.path.join(OUT, name), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))


def tone(freq, seconds, volume=0.4, attack=0.005, decay=3.0, harmonics=(1.0, 0.3), rate=RATE, glide=0.0):
    """A plucked tone: quick attack, exponential decay; glide bends the pitch by that factor over the note."""
    n = int(seconds * rate)
    out = []
    phase = 0.0
    for i in range(n):
        t = i / rate
        f = freq * (1 + glide * t / seconds)
        phase += 2 * math.pi * f / rate
        env = min(1.0, t / attack) * math.exp(-decay * t / seconds)
        out.append(volume * env * sum(h * math.sin((k + 1) * phase) for k, h in enumerate(harmonics)))
    return out


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def concat(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def noise(seconds, volume, decay, seed, rate=RATE):
    rnd = random.Random(seed)
    n = int(seconds * rate)
    last = 0.0
    out = []
    for i in range(n):
        # A one-pole low-pass keeps the burst from hissing.
        last = 0.6 * last + 0.4 * rnd.uniform(-1, 1)
        out.append(volume * last * math.exp(-decay * i / n))
    return out


def music(v2):
    rate = 11025
    if v2:
        scale = [220.00, 261.63, 293.66, 329.63, 392.00, 440.00]   # A minor pentatonic
        pattern = [0, 2, 4, 2, 5, 4, 2, 1, 0, 2, 3, 2, 4, 3, 1, 0]
        bass = [110.00, 110.00, 87.31, 98.00]
        beat = 0.22
    else:
        scale = [261.63, 293.66, 329.63, 392.00, 440.00, 523.25]   # C major pentatonic
        pattern = [0, 2, 4, 5, 4, 2, 3, 1, 0, 2, 4, 2, 3, 4, 5, 3]
        bass = [130.81, 130.81, 110.00, 98.00]
        beat = 0.3
    melody = concat(*[tone(scale[k], beat, 0.22, decay=4.0, rate=rate) for k in pattern])
    low = concat(*[tone(b, beat * 4, 0.18, attack=0.02, decay=2.0, harmonics=(1.0, 0.5, 0.2), rate=rate) for b in bass])
    write("music.wav", mix(melody, low), rate)


os.makedirs(OUT, exist_ok=True)
music(V2)
if not V2:
    write("click.wav", tone(1200, 0.05, 0.35, decay=6.0, harmonics=(1.0,)))
    write("food.wav", concat(tone(660, 0.07, 0.35), tone(990, 0.12, 0.35)))
    write("ore.wav", mix(tone(1320, 0.25, 0.25, harmonics=(1.0, 0.0, 0.4, 0.0, 0.2)), tone(1760, 0.2, 0.15, harmonics=(1.0,))))
    write("bank.wav", concat(tone(523, 0.08, 0.3), tone(659, 0.08, 0.3), tone(784, 0.2, 0.3)))
    write("level.wav", concat(*[tone(f, 0.11, 0.3) for f in (523, 659, 784, 1047)], tone(1319, 0.35, 0.3)))
    write("hit.wav", mix(noise(0.12, 0.7, 5.0, 1), tone(180, 0.12, 0.4, decay=6.0, glide=-0.5)))
    chirp = []
    for k in range(3):
        chirp += tone(4200, 0.04, 0.3, attack=0.002, decay=2.0, harmonics=(1.0,)) + [0.0] * int(0.03 * RATE)
    write("chirp.wav", chirp)
