#!/usr/bin/env python3
"""Simulate colour-blind sight on a screenshot (no third-party modules).

  tools/colorblind.py IN.png OUT_PREFIX [--crop X,Y,W,H] [--scale N]

Writes OUT_PREFIX-deuteranopia.png, -protanopia.png, -tritanopia.png and a side-by-side
OUT_PREFIX-sheet.png (normal | deuteranopia / protanopia | tritanopia). The matrices are the
Machado, Oliveira and Fernandes (2009) full-severity ones, applied in linear RGB.
"""
import struct, sys, zlib

MATRICES = {
    "deuteranopia": ((0.367322, 0.860646, -0.227968), (0.280085, 0.672501, 0.047413), (-0.011820, 0.042940, 0.968881)),
    "protanopia": ((0.152286, 1.052583, -0.204868), (0.114503, 0.786281, 0.099216), (-0.003882, -0.048116, 1.051998)),
    "tritanopia": ((1.255528, -0.076749, -0.178779), (-0.078411, 0.930809, 0.147602), (0.004733, 0.691367, 0.303900)),
}

def read_png(path):
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", "not a PNG"
    pos, idat, w = 8, b"", 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype, _, _, lace = struct.unpack(">IIBBBBB", body)
            assert depth == 8 and ctype in (2, 6) and lace == 0, "only 8-bit RGB/RGBA, not interlaced"
            bpp = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += n + 12
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + ((a + b) >> 1)) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line[j] for j in range(stride) if j % bpp < 3) if bpp == 4 else bytes(line))
        prev = line
    return w, h, rows

def write_png(path, w, h, rows):
    raw = b"".join(b"\x00" + r for r in rows)
    def chunk(k, b): return struct.pack(">I", len(b)) + k + b + struct.pack(">I", zlib.crc32(k + b) & 0xffffffff)
    open(path, "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 2, 0, 0, 0))
                           + chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b""))

TO_LIN = [((v / 255) / 12.92 if v / 255 <= 0.04045 else ((v / 255 + 0.055) / 1.055) ** 2.4) for v in range(256)]
def to_srgb(x):
    x = min(max(x, 0.0), 1.0)
    return int(round(255 * (12.92 * x if x <= 0.0031308 else 1.055 * x ** (1 / 2.4) - 0.055)))

def simulate(w, h, rows, m):
    cache, out = {}, []
    for r in rows:
        line = bytearray(len(r))
        for i in range(0, len(r), 3):
            key = r[i:i + 3]
            px = cache.get(key)
            if px is None:
                lr, lg, lb = TO_LIN[key[0]], TO_LIN[key[1]], TO_LIN[key[2]]
                px = bytes(to_srgb(m[k][0] * lr + m[k][1] * lg + m[k][2] * lb) for k in range(3))
                cache[key] = px
            line[i:i + 3] = px
        out.append(bytes(line))
    return out

def main(argv):
    src, prefix = argv[0], argv[1]
    crop = scale = None
    if "--crop" in argv: crop = [int(v) for v in argv[argv.index("--crop") + 1].split(",")]
    if "--scale" in argv: scale = int(argv[argv.index("--scale") + 1])
    w, h, rows = read_png(src)
    if crop:
        x, y, cw, ch = crop
        rows = [r[x * 3:(x + cw) * 3] for r in rows[y:y + ch]]; w, h = cw, ch
    if scale and scale > 1:
        rows = [b"".join(r[i:i + 3] * scale for i in range(0, len(r), 3)) for r in rows for _ in range(scale)]
        w, h = w * scale, h * scale
    sims = {name: simulate(w, h, rows, m) for name, m in MATRICES.items()}
    for name, out in sims.items():
        write_png(f"{prefix}-{name}.png", w, h, out)
    sheet = [rows[y] + sims["deuteranopia"][y] for y in range(h)] + [sims["protanopia"][y] + sims["tritanopia"][y] for y in range(h)]
    write_png(f"{prefix}-sheet.png", w * 2, h * 2, sheet)

if __name__ == "__main__":
    if len(sys.argv) < 3: sys.exit(__doc__)
    main(sys.argv[1:])
