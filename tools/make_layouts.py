#!/usr/bin/env python3
"""Writes the area layout bitmaps from the text maps below (one character per pixel, top row first).

Legend: L left lane (10,10,10), R right lane (20,20,20), h horizontal road, lower side (30,30,30),
H horizontal road, upper side (40,40,40), M crossing (0,0,0), o park slot (blue), D door slot (yellow),
. nothing (grass, white). Run from the repository root: python3 tools/make_layouts.py
"""
import struct
import zlib
from pathlib import Path

LEGEND = {
    "L": (10, 10, 10, 255),
    "R": (20, 20, 20, 255),
    "h": (30, 30, 30, 255),
    "H": (40, 40, 40, 255),
    "M": (0, 0, 0, 255),
    "o": (0, 0, 255, 255),
    "D": (255, 255, 0, 255),
    ".": (255, 255, 255, 255),
}

LAYOUTS = {
    # 11 x 14: a two-lane road up the left side, a two-row road along the bottom,
    # slots with entrances on the left side and along the bottom.
    "area_a": [
        "LR.........",
        "LR.........",
        "LRoooooooo.",
        "LRDooooooo.",
        "LRoooooooo.",
        "LRoooooooo.",
        "LRDooooooo.",
        "LRoooooooo.",
        "LRoooooooo.",
        "LRDooooooo.",
        "LRoooooooo.",
        "LRoooDooDo.",
        "MMHHHHHHHHH",
        "MMhhhhhhhhh",
    ],
}


def png(rows):
    h = len(rows)
    w = len(rows[0])
    raw = b""
    for line in rows:
        assert len(line) == w, line
        raw += b"\x00" + b"".join(bytes(LEGEND[c]) for c in line)

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    out = Path(__file__).resolve().parent.parent / "src" / "Parkway.Game" / "Assets" / "Layouts"
    out.mkdir(parents=True, exist_ok=True)
    for name, rows in LAYOUTS.items():
        (out / f"{name}.png").write_bytes(png(rows))
        print(f"wrote {out / (name + '.png')} ({len(rows[0])} x {len(rows)})")


if __name__ == "__main__":
    main()
