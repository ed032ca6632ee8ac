#!/usr/bin/env python3
"""Writes the first screen's background music, a short looping tune (mono 16-bit WAV), with the standard library only."""
import math
import struct
import wave

RATE = 11025
NOTES = [523.25, 659.25, 783.99, 659.25, 587.33, 698.46, 880.00, 698.46]  # two bars of broken chords
BEAT = 0.5

frames = bytearray()
for note in NOTES:
    count = int(RATE * BEAT)
    for i in range(count):
        t = i / RATE
        envelope = min(1.0, i / 200) * (1 - i / count) ** 2
        sample = 0.35 * envelope * (math.sin(2 * math.pi * note * t) + 0.3 * math.sin(4 * math.pi * note * t))
        frames += struct.pack("<h", int(max(-1, min(1, sample)) * 32767))

with wave.open("theme.wav", "wb") as w:
    w.setnchannels(1)
    w.setsampwidth(2)
    w.setframerate(RATE)
    w.writeframes(bytes(frames))
