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


def patch(name, entry, crc=None, size=None):
    """Rewrites the CRC-32 or the uncompressed size of an entry, in its local header and in the central directory."""
    import struct
    with open(name, "rb") as f:
        data = bytearray(f.read())
    with zipfile.ZipFile(name) as z:
        local = z.getinfo(entry).header_offset
    spots = [(local + 14, local + 22)]
    at = data.find(b"PK\x01\x02")
    while at >= 0:
        length = struct.unpack_from("<H", data, at + 28)[0]
        if data[at + 46:at + 46 + length] == entry.encode():
            spots.append((at + 16, at + 24))
        at = data.find(b"PK\x01\x02", at + 1)
    for crc_at, size_at in spots:
        if crc is not None:
            struct.pack_into("<I", data, crc_at, crc)
        if size is not None:
            struct.pack_into("<I", data, size_at, size)
    with open(name, "wb") as f:
        f.write(data)

# Entries whose bytes do not match what the archive says of them, deflated and stored.
for compression, suffix in ((zipfile.ZIP_DEFLATED, ""), (zipfile.ZIP_STORED, "_stored")):
    write("crc%s.zip" % suffix, [("a.txt", b"alpha\n"), ("b.txt", b"bravo\n" * 50)], compression)
    patch("crc%s.zip" % suffix, "b.txt", crc=0x12345678)
    write("longer%s.zip" % suffix, [("a.txt", b"alpha\n"), ("b.txt", b"bravo\n" * 50)], compression)
    patch("longer%s.zip" % suffix, "b.txt", size=100)
    write("shorter%s.zip" % suffix, [("a.txt", b"alpha\n"), ("b.txt", b"bravo\n" * 50)], compression)
    patch("shorter%s.zip" % suffix, "b.txt", size=400)

# About 100 KB that unpack to 100 MiB, once telling the truth about its size and once claiming 1 KiB.
write("bomb.zip", [("zeros.bin", bytes(100 * 1024 * 1024))])
write("bomb_lies.zip", [("zeros.bin", bytes(100 * 1024 * 1024))])
patch("bomb_lies.zip", "zeros.bin", size=1024)

# 3 MiB of zeros in about 3 KB: over the default ratio, under the default total.
write("ratio.zip", [("zeros.bin", bytes(3 * 1024 * 1024))])
