#!/usr/bin/env python3
"""Draws the game's icon: a white P on a blue parking sign with a yellow bay line, drawn afresh at
every size (so the small ones stay sharp), and writes it as PNG, Windows ICO and macOS ICNS.

Run from the repository root: python3 tools/make_icon.py
Output: src/Parkway.Desktop/Icon/parkway.png (256 px, the window and the Linux desktop entry),
parkway.ico (16 to 256 px, the Windows executable) and parkway.icns (128 to 512 px, the macOS bundle).
"""
import struct
import zlib
from pathlib import Path

OUT = Path("src/Parkway.Desktop/Icon")

BLUE_TOP = (0x2A / 255, 0x72 / 255, 0xD6 / 255)
BLUE_BOTTOM = (0x16 / 255, 0x4C / 255, 0xA8 / 255)
RIM = (0.93, 0.95, 1.0)
WHITE = (1.0, 1.0, 1.0)
YELLOW = (0xFF / 255, 0xC8 / 255, 0x2E / 255)


def rounded_box(x, y, half, radius):
    qx, qy = abs(x) - half + radius, abs(y) - half + radius
    if qx <= 0 or qy <= 0:
        return max(qx, qy) <= radius
    return qx * qx + qy * qy <= radius * radius


def letter_p(x, y):
    """A bold P: a stem, and a bowl with a hole, in -1..1 with y up."""
    stem = -0.44 <= x <= -0.14 and -0.66 <= y <= 0.62
    cx, cy = 0.02, 0.22
    d2 = (x - cx) ** 2 + (y - cy) ** 2
    bowl = (-0.44 <= x <= cx and -0.18 <= y <= 0.62) or (x > cx and d2 <= 0.40 ** 2)
    hole = (-0.14 <= x <= cx and 0.06 <= y <= 0.38) or (x > cx and d2 <= 0.16 ** 2)
    return stem or (bowl and not hole)


def shade(x, y):
    """Colour (r, g, b, a) of a point in -1..1, y up."""
    if not rounded_box(x, y, 0.96, 0.24):
        return (0, 0, 0, 0)
    if not rounded_box(x, y, 0.86, 0.16):
        return (*RIM, 1.0)
    if letter_p(x, y):
        return (*WHITE, 1.0)
    if -0.76 <= y <= -0.70 and -0.62 <= x <= 0.62:
        return (*YELLOW, 1.0)
    t = (y + 1) / 2
    return (*(b + (a - b) * t for a, b in zip(BLUE_TOP, BLUE_BOTTOM)), 1.0)


def render(size):
    """Rows of RGBA bytes, each pixel averaged over a grid of samples."""
    ss = 6 if size <= 48 else 4 if size <= 128 else 3
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(ss):
                for sx in range(ss):
                    x = ((px + (sx + 0.5) / ss) / size) * 2 - 1
                    y = 1 - ((py + (sy + 0.5) / ss) / size) * 2
                    r, g, b, a = shade(x, y)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            a = acc[3] / (ss * ss)
            if a > 0:
                row += bytes((round(acc[0] / acc[3] * 255), round(acc[1] / acc[3] * 255), round(acc[2] / acc[3] * 255), round(a * 255)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return rows


def png(rows):
    size = len(rows)
    raw = b"".join(b"\x00" + row for row in rows)

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def dib(rows):
    """An ICO image entry in the classic form: BGRA bottom-up with an all-clear AND mask."""
    size = len(rows)
    header = struct.pack("<IiiHHIIiiII", 40, size, size * 2, 1, 32, 0, 0, 0, 0, 0, 0)
    pixels = b"".join(bytes(row[i + c] for i in range(0, len(row), 4) for c in (2, 1, 0, 3)) for row in reversed(rows))
    mask_row = ((size + 31) // 32) * 4
    return header + pixels + bytes(mask_row * size)


def ico(images):
    """images: {size: rows}; 256 px as PNG (as Windows itself stores it), smaller ones as DIBs."""
    entries = [(s, png(r) if s >= 256 else dib(r)) for s, r in sorted(images.items())]
    out = struct.pack("<HHH", 0, 1, len(entries))
    offset = 6 + 16 * len(entries)
    for s, data in entries:
        out += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return out + b"".join(d for _, d in entries)


def icns(images):
    """images: {size: rows}; PNG entries of the types macOS reads for 128, 256 and 512 px."""
    types = {128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(types[s] + struct.pack(">I", 8 + len(p)) + p for s, p in ((s, png(images[s])) for s in sorted(types)))
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    OUT.mkdir(parents=True, exist_ok=True)
    images = {s: render(s) for s in (16, 24, 32, 48, 64, 128, 256, 512)}
    (OUT / "parkway.png").write_bytes(png(images[256]))
    (OUT / "parkway.ico").write_bytes(ico({s: images[s] for s in (16, 24, 32, 48, 64, 256)}))
    (OUT / "parkway.icns").write_bytes(icns(images))
    print(f"wrote {OUT}/parkway.png, parkway.ico, parkway.icns")


if __name__ == "__main__":
    main()
