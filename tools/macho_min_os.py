#!/usr/bin/env python3
"""Prints the highest macOS version that any of the given Mach-O files needs (LC_BUILD_VERSION or
LC_VERSION_MIN_MACOSX), so the bundle's Info.plist does not promise an older system than its parts.

Usage: python3 tools/macho_min_os.py FILE...
"""
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
MH_MAGIC_64 = 0xFEEDFACF


def min_os(path):
    data = open(path, "rb").read()
    magic, _, _, _, ncmds, _, _ = struct.unpack_from("<IiiIIII", data, 0)
    if magic != MH_MAGIC_64:
        raise SystemExit(f"macho_min_os: {path} is not a 64-bit Mach-O file")
    offset, found = 32, (0, 0)
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == LC_BUILD_VERSION:
            version = struct.unpack_from("<I", data, offset + 12)[0]
        elif cmd == LC_VERSION_MIN_MACOSX:
            version = struct.unpack_from("<I", data, offset + 8)[0]
        else:
            version = None
        if version is not None:
            found = max(found, (version >> 16, (version >> 8) & 0xFF))
        offset += size
    return found


def main():
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    major, minor = max(min_os(p) for p in sys.argv[1:])
    print(f"{major}.{minor}")


if __name__ == "__main__":
    main()
