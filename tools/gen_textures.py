#!/usr/bin/env python3
"""Writes the small tileable textures of the course into src/Game/Content/Textures (stdlib only)."""
import math
import os
import random
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game", "Content", "Textures")


def write_png(path, w, h, pixels):
    """pixels: list of rows of (r, g, b, a) tuples."""
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def value_noise(size, cells, rnd):
    """Smooth noise that wraps at the edges, 0..1."""
    grid = [[rnd.random() for _ in range(cells)] for _ in range(cells)]

    def at(x, y):
        fx, fy = x / size * cells, y / size * cells
        x0, y0 = int(fx) % cells, int(fy) % cells
        x1, y1 = (x0 + 1) % cells, (y0 + 1) % cells
        tx, ty = fx - int(fx), fy - int(fy)
        tx, ty = tx * tx * (3 - 2 * tx), ty * ty * (3 - 2 * ty)
        a = grid[y0][x0] + (grid[y0][x1] - grid[y0][x0]) * tx
        b = grid[y1][x0] + (grid[y1][x1] - grid[y1][x0]) * tx
        return a + (b - a) * ty

    return at


def clamp8(v):
    return max(0, min(255, int(round(v))))


def sand():
    # near white so the material colour sets the hue; soft dunes plus fine grain
    size, rnd = 128, random.Random(11)
    big, mid = value_noise(size, 4, rnd), value_noise(size, 16, rnd)
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            v = 0.90 + 0.06 * big(x, y) + 0.04 * mid(x, y) + (rnd.random() - 0.5) * 0.05
            row.append((clamp8(255 * v), clamp8(250 * v), clamp8(242 * v), 255))
        rows.append(row)
    return size, rows


def hazard():
    # diagonal yellow and near-black bands, anti-aliased over a pixel at their edges, tiling on both axes
    size, period = 64, 32
    yellow, black = (255, 204, 0), (38, 38, 46)
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            t = ((x + y) % period) / period
            d = min(t, abs(t - 0.5), 1 - t) * period  # pixels to the nearest band edge
            mix = 0.5 * max(0.0, 1.0 - d)  # half-and-half right on the edge
            a, b = (yellow, black) if t < 0.5 else (black, yellow)
            row.append(tuple(clamp8(a[i] * (1 - mix) + b[i] * mix) for i in range(3)) + (255,))
        rows.append(row)
    return size, rows


def checker():
    size, n = 64, 4
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            on = ((x * n // size) + (y * n // size)) % 2 == 0
            row.append((250, 250, 250, 255) if on else (30, 32, 40, 255))
        rows.append(row)
    return size, rows


def stripes():
    # soft white/red lane stripes for edges and markers
    size = 64
    rows = []
    for y in range(size):
        t = (y % 32) / 32.0
        on = t < 0.5
        row = [((255, 255, 255, 255) if on else (232, 57, 70, 255)) for _ in range(size)]
        rows.append(row)
    return size, rows


def arrows():
    # white chevrons on cyan for the speed strips; v runs along the course, the chevrons point to +v
    size = 64
    rows = []
    for y in range(size):
        row = []
        for x in range(size):
            dx = abs(x - size / 2 + 0.5) / (size / 2)
            v = ((y / size) + dx * 0.45) % 0.5
            on = v < 0.18 and dx < 0.8
            row.append((255, 255, 255, 255) if on else (38, 190, 235, 255))
        rows.append(row)
    return size, rows


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, make in (("sand", sand), ("hazard", hazard), ("checker", checker), ("stripes", stripes), ("arrows", arrows)):
        size, rows = make()
        write_png(os.path.join(OUT, name + ".png"), size, size, rows)
        print("wrote", name + ".png")


if __name__ == "__main__":
    main()
