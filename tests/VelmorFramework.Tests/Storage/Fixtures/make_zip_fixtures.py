#!/usr/bin/env python3
"""Writes the ZIP archives the extraction tests read, with python's zipfile (a writer the product shares no code
with). Run once; the archives are kept beside this script."""
import zipfile

def write(name, entries, compression=zipfile.ZIP_DEFLATED):
    with zipfile.ZipFile(name, "w", compression) as z:
        for entry, data in entries:
            # ZipInfo keeps the name as given, so unsafe names such as ../x.txt reach the archive unchanged.
            z.writestr(zipfile.ZipInfo(entry, date_time=(2024, 5, 1, 12, 0, 0)), data, compress_type=compression)

write("three.zip", [("a.txt", b"alpha\n"), ("b.txt", b"bravo\n" * 100), ("c.txt", "charlie 灯笼\n".encode())])
write("empty.zip", [])
write("tree.zip", [("docs/", b""), ("docs/readme.txt", b"read me\n"), ("docs/img/", b""), ("docs/img/p.bin", bytes(range(256)) * 40)])
write("file_before_dir.zip", [("a/b.txt", b"too early\n"), ("a/", b"")])
write("escape.zip", [("ok.txt", b"fine\n"), ("sub/", b""), ("sub/../../x.txt", b"escaped\n"), ("after.txt", b"never\n")])
write("parent.zip", [("../x.txt", b"escaped\n")])
write("absolute.zip", [("first.txt", b"fine\n"), ("/velmor-absolute-entry.txt", b"escaped\n")])
write("many.zip", [("f%03d.txt" % i, (b"%d\n" % i) * 50) for i in range(40)])

# A good entry, then one whose deflate data is overwritten with bytes that are no valid block.
write("damaged.zip", [("good.txt", b"good\n"), ("bad.txt", b"x" * 5000)])
with open("damaged.zip", "r+b") as f:
    data = bytearray(f.read())
    with zipfile.ZipFile("damaged.zip") as z:
        info = z.getinfo("bad.txt")
    start = info.header_offset + 30 + len(info.filename.encode()) + len(info.extra)
    data[start:start + info.compress_size] = b"\xff" * info.compress_size
    f.seek(0)
    f.write(data)
