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

W, H = 11, 15


def layout(slots, doors, vertical):
    """An 11 x 15 area: a one-row road along the bottom (row 1) with a crossing two tiles wide at the
    left edge, a two-lane road up the left edge when `vertical`, otherwise a side road coming up
    from below into the crossing, and park slots at `slots` (x, y) with `doors`."""
    grid = [["." for _ in range(W)] for _ in range(H)]  # grid[y][x], y = 0 at the bottom
    for x in range(W):
        grid[1][x] = "M" if x < 2 else "h"
    if not vertical:
        # The side road from the cell below ends in this cell's crossing.
        grid[0][0] = "L"
        grid[0][1] = "R"
    if vertical:
        for y in range(2, H):
            grid[y][0] = "L"
            grid[y][1] = "R"
    for (x, y) in slots:
        grid[y][x] = "o"
    for (x, y) in doors:
        assert (x, y) in slots, (x, y)
        grid[y][x] = "D"
    return ["".join(grid[y]) for y in reversed(range(H))]


def rect(x0, x1, y0, y1):
    return {(x, y) for x in range(x0, x1 + 1) for y in range(y0, y1 + 1)}


# Side doors sit in column 2, next to the right lane; bottom doors in row 2, next to the road in row 1.
SHAPES = {
    "wide": (rect(2, 9, 2, 11), [(5, 2), (8, 2)], [(2, 5), (2, 9)]),
    "compact": (rect(2, 7, 2, 9), [(4, 2), (7, 2)], [(2, 6)]),
    "tall": (rect(2, 6, 2, 12), [(4, 2)], [(2, 5), (2, 9)]),
    "corner": (rect(2, 9, 2, 6) | rect(2, 5, 7, 12), [(6, 2), (9, 2)], [(2, 8)]),
    "road": (set(), [], []),
}

LAYOUTS = {}
for name, (slots, bottom_doors, side_doors) in SHAPES.items():
    # "_v": a road goes on up the left edge; "_t": the side road from below ends at the crossing.
    LAYOUTS[name + "_v"] = layout(slots, bottom_doors + side_doors, True)
    LAYOUTS[name + "_t"] = layout(slots, bottom_doors, False)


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
