#!/usr/bin/python3
"""Rebuilds NotoSansSC-Sablecove.otf from Debian's fonts-noto-cjk (face "Noto Sans CJK SC" of the .ttc).

Keeps every character of GB2312 (its 6763 hanzi, symbols, kana, Greek, Cyrillic), Basic Latin, Latin-1,
general punctuation, CJK symbols and punctuation and the full-width forms.
Needs: apt-get install fonts-noto-cjk python3-fonttools. Run: /usr/bin/python3 make-font.py
"""
import os
import subprocess
import sys
import tempfile

from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
FACE = "Noto Sans CJK SC"
HERE = os.path.dirname(os.path.abspath(__file__))
TARGET = os.path.join(HERE, "NotoSansSC-Sablecove.otf")

RANGES = [
    (0x0020, 0x007E),  # Basic Latin
    (0x00A0, 0x00FF),  # Latin-1 supplement
    (0x2000, 0x206F),  # general punctuation
    (0x3000, 0x303F),  # CJK symbols and punctuation
    (0xFF00, 0xFFEF),  # half-width and full-width forms
]


def gb2312_chars():
    chars = set()
    for hi in range(0xA1, 0xF8):
        for lo in range(0xA1, 0xFF):
            try:
                chars.add(bytes([hi, lo]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def main():
    collection = TTCollection(SOURCE)
    index = next(i for i, f in enumerate(collection.fonts) if f["name"].getDebugName(4) == FACE)
    codepoints = {ord(c) for c in gb2312_chars()}
    for lo, hi in RANGES:
        codepoints.update(range(lo, hi + 1))
    with tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False) as f:
        f.write(",".join(f"U+{cp:04X}" for cp in sorted(codepoints)))
        unicodes = f.name
    try:
        subprocess.run([
            sys.executable, "-m", "fontTools.subset", SOURCE,
            f"--font-number={index}",
            f"--unicodes-file={unicodes}",
            f"--output-file={TARGET}",
            "--layout-features=", "--drop-tables+=GSUB,GPOS,GDEF,BASE,VORG,vhea,vmtx",  # raylib lays out by advance widths only
            "--no-hinting",
            "--name-IDs=*", "--name-legacy", "--name-languages=*",
            "--notdef-outline",
        ], check=True)
    finally:
        os.unlink(unicodes)
    print(f"{TARGET}: {len(codepoints)} code points asked, {os.path.getsize(TARGET)} bytes")


if __name__ == "__main__":
    main()
