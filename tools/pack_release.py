#!/usr/bin/env python3
"""Packs a folder into a reproducible archive: entries in name order, one fixed time stamp, owner
root, modes 755 (folders and executables) or 644, and no host details in the compressed stream, so
the same files always give the same bytes.

Usage: python3 tools/pack_release.py FOLDER ARCHIVE EPOCH
ARCHIVE ends in .tar.gz or .zip; the archive holds FOLDER's own name as its one top folder.
"""
import gzip
import os
import stat
import sys
import tarfile
import time
import zipfile
from pathlib import Path


def entries(root):
    """(path inside the archive, path on disk) for the folder and everything under it, sorted by name."""
    found = [(root.name, root)]
    for dirpath, dirnames, filenames in os.walk(root):
        dirnames.sort()
        for name in sorted(dirnames + filenames):
            full = Path(dirpath) / name
            found.append((full.relative_to(root.parent).as_posix(), full))
    return sorted(found, key=lambda e: e[0].encode("utf-8"))


def mode_of(path):
    st = path.lstat()
    if stat.S_ISLNK(st.st_mode):
        raise SystemExit(f"pack_release: {path} is a symbolic link; a release holds plain files only")
    return 0o755 if stat.S_ISDIR(st.st_mode) or st.st_mode & 0o111 else 0o644


def pack_tar_gz(root, archive, epoch):
    with archive.open("wb") as out, \
            gzip.GzipFile(filename="", mode="wb", fileobj=out, compresslevel=9, mtime=epoch) as gz, \
            tarfile.open(fileobj=gz, mode="w", format=tarfile.GNU_FORMAT) as tar:
        for name, path in entries(root):
            info = tarfile.TarInfo(name)
            info.mtime = epoch
            info.mode = mode_of(path)
            info.uid = info.gid = 0
            info.uname = info.gname = "root"
            if path.is_dir():
                info.type = tarfile.DIRTYPE
                tar.addfile(info)
            else:
                info.size = path.stat().st_size
                with path.open("rb") as f:
                    tar.addfile(info, f)


def pack_zip(root, archive, epoch):
    # Zip times are local calendar fields from 1980 on; UTC keeps them the same on every machine.
    stamp = max(time.gmtime(epoch)[:6], (1980, 1, 1, 0, 0, 0))
    with zipfile.ZipFile(archive, "w") as z:
        for name, path in entries(root):
            is_dir = path.is_dir()
            info = zipfile.ZipInfo(name + "/" if is_dir else name, date_time=stamp)
            info.create_system = 3  # the modes below are Unix modes
            info.external_attr = ((stat.S_IFDIR if is_dir else stat.S_IFREG) | mode_of(path)) << 16
            if is_dir:
                info.external_attr |= 0x10  # the DOS folder flag, for Windows' own unpacker
                z.writestr(info, b"")
            else:
                info.compress_type = zipfile.ZIP_DEFLATED
                z.writestr(info, path.read_bytes(), compresslevel=9)


def main():
    if len(sys.argv) != 4:
        raise SystemExit(__doc__)
    root, archive, epoch = Path(sys.argv[1]).resolve(), Path(sys.argv[2]), int(sys.argv[3])
    if archive.name.endswith(".tar.gz"):
        pack_tar_gz(root, archive, epoch)
    elif archive.name.endswith(".zip"):
        pack_zip(root, archive, epoch)
    else:
        raise SystemExit(f"pack_release: {archive} should end in .tar.gz or .zip")


if __name__ == "__main__":
    main()
