#!/usr/bin/env python3
"""Draws the game's small pictures (emojis, coin, gem, puff) as PNG files with soft edges.

Run from the repository root: python3 tools/make_sprites.py
"""
import math
import struct
import zlib
from pathlib import Path

SIZE = 128
SS = 3  # samples per pixel along each axis


def write_png(path, pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    Path(path).write_bytes(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def render(shade):
    """shade(x, y) -> (r, g, b, a) in 0..1 for x, y in -1..1 (y up); returns rows of RGBA bytes."""
    rows = []
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = ((px + (sx + 0.5) / SS) / SIZE) * 2 - 1
                    y = 1 - ((py + (sy + 0.5) / SS) / SIZE) * 2
                    r, g, b, a = shade(x, y)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if a > 0:
                row += [round(acc[0] / acc[3] * 255), round(acc[1] / acc[3] * 255), round(acc[2] / acc[3] * 255), round(a * 255)]
            else:
                row += [0, 0, 0, 0]
        rows.append(row)
    return rows


def hexc(h):
    return tuple(int(h[i:i + 2], 16) / 255 for i in (0, 2, 4))


def over(layers, x, y):
    """Paints layers bottom to top; each is (inside(x, y) -> bool, colour)."""
    out = (0, 0, 0, 0)
    for inside, col in layers:
        if inside(x, y):
            out = (*col, 1.0)
    return out


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def segment(x0, y0, x1, y1, w):
    def inside(x, y):
        dx, dy = x1 - x0, y1 - y0
        t = max(0, min(1, ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy)))
        return (x - x0 - t * dx) ** 2 + (y - y0 - t * dy) ** 2 <= w * w
    return inside


def heart(cx, cy, s):
    def inside(x, y):
        u, v = (x - cx) / s, (y - cy) / s + 0.25
        return (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0
    return inside


def arc(cx, cy, r, w, a0, a1):
    def inside(x, y):
        d = math.hypot(x - cx, y - cy)
        a = math.degrees(math.atan2(y - cy, x - cx))
        return abs(d - r) <= w and a0 <= a <= a1
    return inside


def angry(x, y):
    return over([
        (circle(0, 0, 0.94), hexc("c0392b")),
        (circle(0, 0.02, 0.88), hexc("ff6b3d")),
        (ellipse(-0.32, 0.02, 0.14, 0.17), hexc("2b1a14")),
        (ellipse(0.32, 0.02, 0.14, 0.17), hexc("2b1a14")),
        (segment(-0.6, 0.42, -0.16, 0.22, 0.075), hexc("2b1a14")),
        (segment(0.6, 0.42, 0.16, 0.22, 0.075), hexc("2b1a14")),
        (arc(0, -0.62, 0.36, 0.07, 35, 145), hexc("2b1a14")),
    ], x, y)


def love(x, y):
    return over([
        (circle(0, 0, 0.94), hexc("e8a317")),
        (circle(0, 0.02, 0.88), hexc("ffd34d")),
        (heart(-0.33, 0.08, 0.22), hexc("e8344e")),
        (heart(0.33, 0.08, 0.22), hexc("e8344e")),
        (arc(0, -0.05, 0.45, 0.07, -145, -35), hexc("7a3b12")),
    ], x, y)


def coin(x, y):
    return over([
        (circle(0, 0, 0.94), hexc("d98a0b")),
        (circle(0, 0.03, 0.86), hexc("ffc93c")),
        (circle(0, 0.03, 0.66), hexc("f2b22c")),
        (circle(0, 0.03, 0.5), hexc("ffd76a")),
        (ellipse(-0.3, 0.38, 0.12, 0.2), hexc("fff3c4")),
    ], x, y)


def gem(x, y):
    def diamond(s):
        return lambda u, v: abs(u) / s + abs(v) / (s * 1.25) <= 1
    return over([
        (diamond(0.78), hexc("1a8f5a")),
        (diamond(0.64), hexc("3ccf6e")),
        (lambda u, v: diamond(0.64)(u, v) and u < 0 and v > 0, hexc("7ff0a8")),
        (ellipse(-0.18, 0.3, 0.08, 0.12), hexc("e9fff2")),
    ], x, y)


def puff(x, y):
    d = math.hypot(x, y)
    a = max(0.0, 1 - d) ** 1.2
    return (0.93, 0.94, 0.96, a)


def main():
    out = Path(__file__).resolve().parent.parent / "src" / "Parkway.Game" / "Assets" / "Sprites"
    out.mkdir(parents=True, exist_ok=True)
    for name, fn in [("emoji_angry", angry), ("emoji_love", love), ("coin", coin), ("gem", gem), ("puff", puff)]:
        write_png(out / f"{name}.png", render(fn))
        print("wrote", out / f"{name}.png")


if __name__ == "__main__":
    main()
