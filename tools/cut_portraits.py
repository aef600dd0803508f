#!/usr/bin/env python3
"""Cuts the round skin icons out of the SkinPortraits photographs (stdlib only; run by render_portraits.sh).

Usage: cut_portraits.py PHOTO_DIR SKINS_JSON SPRITE_DIR
Each photo look_<i>.png becomes SPRITE_DIR/skin_<name>.png: the square CROP of the picture, scaled down to
SIZE with a box filter, inside a circle with a smooth edge and a thin outline.
"""
import json
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from gen_sprites import write_png  # noqa: E402  (the icons' own PNG writer)

SIZE = 160
# the square cut from a 540x960 photograph: head, hats and shoulders
CROP_X, CROP_Y, CROP_W = 0, 120, 540
OUTLINE = (40, 52, 84)


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(path + " is not a PNG")
    pos, idat, w = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            w, h, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                raise ValueError(path + ": only 8-bit RGB/RGBA, not interlaced")
            bpp = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        ftype, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if ftype == 1:
                line[x] = (line[x] + a) & 255
            elif ftype == 2:
                line[x] = (line[x] + b) & 255
            elif ftype == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif ftype == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append([tuple(line[x * bpp:x * bpp + 3]) for x in range(w)])
        prev = line
    return w, h, rows


def icon(rows):
    scale = CROP_W / SIZE
    out = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            # box filter over the source pixels under this icon pixel
            x0, x1 = CROP_X + int(x * scale), CROP_X + max(int((x + 1) * scale), int(x * scale) + 1)
            y0, y1 = CROP_Y + int(y * scale), CROP_Y + max(int((y + 1) * scale), int(y * scale) + 1)
            acc, n = [0, 0, 0], 0
            for sy in range(y0, y1):
                src = rows[sy]
                for sx in range(x0, x1):
                    p = src[sx]
                    acc[0] += p[0]; acc[1] += p[1]; acc[2] += p[2]
                    n += 1
            c = [v / n for v in acc]
            # a circle with a one-pixel soft edge and an outline ring
            r = math.hypot(x + 0.5 - SIZE / 2, y + 0.5 - SIZE / 2) / (SIZE / 2)
            edge = (1 - r) * SIZE / 2
            alpha = max(0.0, min(1.0, edge + 0.5))
            ring = max(0.0, min(1.0, 3.5 - edge))
            c = [ci + (oi - ci) * ring for ci, oi in zip(c, OUTLINE)]
            row.append(tuple(int(round(v)) for v in c) + (int(round(255 * alpha)),))
        out.append(row)
    return out


def main():
    photos, skins_json, sprites = sys.argv[1:4]
    looks = json.load(open(skins_json, encoding="utf-8"))["skins"]
    for i, look in enumerate(looks):
        path = os.path.join(photos, "look_%d.png" % i)
        w, h, rows = read_png(path)
        if (w, h) != (540, 960):
            raise SystemExit("%s is %dx%d, not the 540x960 the crop is set for" % (path, w, h))
        target = os.path.join(sprites, "skin_%s.png" % look["name"].lower())
        write_png(target, SIZE, SIZE, icon(rows))
        print(target)


if __name__ == "__main__":
    main()
