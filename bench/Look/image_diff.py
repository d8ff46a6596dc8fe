#!/usr/bin/env python3
"""Compares two PNG screenshots of the same size pixel by pixel.

    image_diff.py A.png B.png [--tolerance N] [--max-share P]

A pixel differs when one of its channels is more than N (default 8 of 255) apart. Prints the
share of differing pixels and the mean channel difference; exits 1 when the share is above P
percent (default 0.5). Reads 8-bit RGB and RGBA PNGs without any library beyond the standard one.
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(f"{path} is not a PNG file")
    pos, idat, header = 8, [], None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    width, height, depth, color, _, _, interlace = header
    if depth != 8 or color not in (2, 6) or interlace:
        raise ValueError(f"{path}: only 8-bit RGB or RGBA PNGs without interlacing are read")
    channels = 3 if color == 2 else 4
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def main(argv):
    args = [a for a in argv if not a.startswith("--")]
    options = dict(zip(argv[::1], argv[1::1]))
    tolerance = int(options.get("--tolerance", 8))
    max_share = float(options.get("--max-share", 0.5))
    if len(args) < 2:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    wa, ha, ca, a = read_png(args[0])
    wb, hb, cb, b = read_png(args[1])
    if (wa, ha) != (wb, hb):
        print(f"sizes differ: {wa}x{ha} against {wb}x{hb}")
        return 1
    differing, total_diff = 0, 0
    for y in range(ha):
        ra, rb = a[y], b[y]
        for x in range(wa):
            worst = 0
            for k in range(3):
                d = abs(ra[x * ca + k] - rb[x * cb + k])
                total_diff += d
                worst = max(worst, d)
            if worst > tolerance:
                differing += 1
    share = 100.0 * differing / (wa * ha)
    mean = total_diff / (wa * ha * 3)
    verdict = "same look" if share <= max_share else "LOOK CHANGED"
    print(f"{verdict}: {share:.3f}% of pixels differ by more than {tolerance}, mean channel difference {mean:.3f}")
    return 0 if share <= max_share else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
