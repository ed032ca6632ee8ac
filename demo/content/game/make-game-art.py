#!/usr/bin/env python3
"""Writes the first screen's art (8-bit RGBA PNG) with the standard library only: run from this folder.
With the argument v2 it writes the hot update's art into ../../content-v2/game instead."""
import os
import struct
import sys
import zlib


def png(path, width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def sky(top, bottom):
    def pixel(x, y):
        t = y / 239.0
        return tuple(int(top[i] * (1 - t) + bottom[i] * t) for i in range(3)) + (255,)
    return pixel


def emblem(ring, core):
    def pixel(x, y):
        d = ((x - 63.5) ** 2 + (y - 63.5) ** 2) ** 0.5
        if d < 40:
            return core + (255,)
        if d < 60:
            return ring + (255,)
        return (0, 0, 0, 0)
    return pixel


v2 = len(sys.argv) > 1 and sys.argv[1] == "v2"
out = "../../content-v2/game" if v2 else "."
os.makedirs(out, exist_ok=True)
if v2:
    png(os.path.join(out, "home-bg.png"), 135, 240, sky((250, 170, 90), (120, 40, 90)))
    png(os.path.join(out, "emblem.png"), 128, 128, emblem((255, 230, 120), (200, 60, 60)))
else:
    png(os.path.join(out, "home-bg.png"), 135, 240, sky((60, 140, 220), (20, 60, 110)))
    png(os.path.join(out, "emblem.png"), 128, 128, emblem((240, 220, 160), (40, 160, 120)))
