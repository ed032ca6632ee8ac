#!/usr/bin/env python3
"""Writes the demo's small PNG images (8-bit RGBA) with the standard library only; run from this folder."""
import os
import struct
import zlib


def png(path, width, height, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(width)) for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def stone(x, y):
    shade = 110 + ((x * 7 + y * 13) % 5) * 12
    return (shade, shade, shade + 10, 255)


def grass(x, y):
    return (40 + (x * 3 % 20), 140 + ((x + y) % 4) * 15, 50, 255)


def bar(x, y):
    return (230, 160 - y * 8, 40, 255)


def icons(x, y):
    # Two 16x16 icons side by side: a red disc and a blue diamond, on transparency.
    cx, cy = (8 if x < 16 else 24), 8
    if x < 16:
        inside = (x - cx + 0.5) ** 2 + (y - cy + 0.5) ** 2 <= 36
        return (220, 40, 50, 255) if inside else (0, 0, 0, 0)
    inside = abs(x - cx + 0.5) + abs(y - cy + 0.5) <= 7
    return (40, 90, 230, 255) if inside else (0, 0, 0, 0)


png("images/stone.png", 16, 16, stone)
png("images/grass.png", 16, 16, grass)
png("ui/bar.png", 32, 8, bar)
png("ui/icons.png", 32, 16, icons)
