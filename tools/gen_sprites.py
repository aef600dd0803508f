#!/usr/bin/env python3
"""Draws the item icons (coin, key), the shop's lock, page dots, video mark and bonus star into src/Game/Content/Sprites (stdlib only, repeatable)."""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Game", "Content", "Sprites")
SIZE = 128
SAMPLES = 4  # per axis, for smooth edges

GOLD_DEEP = (0.78, 0.50, 0.06)
GOLD = (1.00, 0.76, 0.16)
GOLD_LIGHT = (1.00, 0.92, 0.55)
OUTLINE = (0.42, 0.24, 0.02)


def write_png(path, w, h, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def lerp(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def render(shade):
    """shade(u, v) -> (r, g, b) or None (transparent), u right and v down in 0..1; supersampled."""
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            acc, hits = [0.0, 0.0, 0.0], 0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    c = shade((x + (sx + 0.5) / SAMPLES) / SIZE, (y + (sy + 0.5) / SAMPLES) / SIZE)
                    if c is None:
                        continue
                    hits += 1
                    for i in range(3):
                        acc[i] += c[i]
            if hits == 0:
                row.append((0, 0, 0, 0))
                continue
            a = hits / (SAMPLES * SAMPLES)
            row.append(tuple(int(round(255 * v / hits)) for v in acc) + (int(round(255 * a)),))
        rows.append(row)
    return rows


def coin(u, v):
    dx, dy = u - 0.5, v - 0.5
    r = math.hypot(dx, dy) * 2
    if r > 0.98:
        return None
    if r > 0.92:
        return OUTLINE
    light = 0.5 - (dx + dy) * 0.9  # lit from the top left
    if r > 0.80:
        c = lerp(GOLD_DEEP, GOLD, light)
    elif r > 0.70:
        c = lerp(GOLD, GOLD_LIGHT, 1 - light)
    else:
        c = lerp(GOLD, GOLD_LIGHT, light)
        # a raised star in the middle
        a = math.atan2(dy, dx)
        star = 0.36 + 0.16 * math.cos(5 * (a + math.pi / 2))
        if r < star * 0.95:
            c = lerp(c, GOLD_DEEP, 0.35) if r > star * 0.8 else lerp(GOLD_LIGHT, (1, 1, 1), 0.3 * light)
    gx, gy = dx + 0.22, dy + 0.24
    if gx * gx + gy * gy < 0.004:
        c = lerp(c, (1, 1, 1), 0.8)
    return c


def key(u, v):
    # the key lies at 45 degrees: bow at the top left, bit at the bottom right
    cx, cy = u - 0.5, v - 0.5
    s = math.sqrt(0.5)
    a = (cx + cy) * s   # along the key
    b = (cy - cx) * s   # across it
    ra = math.hypot(a + 0.25, b)
    bow = ra < 0.20 and ra > 0.09
    bow_edge = bow and (ra > 0.175 or ra < 0.115)
    shaft = -0.08 < a < 0.40 and abs(b) < 0.055
    shaft_edge = shaft and abs(b) > 0.03 and a > -0.06
    teeth = (0.20 < a < 0.27 or 0.31 < a < 0.39) and 0.0 < b < 0.16
    teeth_edge = teeth and (b > 0.135 or a < 0.215 or 0.255 < a < 0.325 or a > 0.375)
    if not (bow or shaft or teeth):
        return None
    if (bow_edge or shaft_edge or teeth_edge) and not (shaft and teeth):
        return OUTLINE
    light = 0.55 - v * 0.5 + (0.5 - u) * 0.2
    return lerp(GOLD_DEEP, GOLD_LIGHT, light)


def lock(u, v):
    # drawn in light greys: the shop tints it with its placeholder colour
    cx = u - 0.5
    body = abs(cx) < 0.30 and 0.44 < v < 0.90
    corner = abs(cx) > 0.24 and (v < 0.50 or v > 0.84) and math.hypot(abs(cx) - 0.24, (0.50 if v < 0.50 else 0.84) - v) > 0.06
    body = body and not corner
    r = math.hypot(cx, v - 0.44)
    shackle = v < 0.46 and 0.15 < r < 0.23
    if not (body or shackle):
        return None
    if shackle:
        return OUTLINE if r < 0.165 or r > 0.215 else lerp((0.62, 0.64, 0.68), (0.92, 0.93, 0.95), 0.8 - v)
    inner = abs(cx) < 0.27 and 0.47 < v < 0.87
    if not inner:
        return OUTLINE
    hole = math.hypot(cx, v - 0.62) < 0.055 or (abs(cx) < 0.022 and 0.62 < v < 0.76)
    if hole:
        return OUTLINE
    return lerp((0.98, 0.98, 1.0), (0.78, 0.80, 0.84), (v - 0.47) / 0.40)


def circle(u, v):
    # the page dots: white, tinted by the shop; the shown page is a filled disc, the others a ring
    return (1.0, 1.0, 1.0) if math.hypot(u - 0.5, v - 0.5) < 0.46 else None


def outline(u, v):
    r = math.hypot(u - 0.5, v - 0.5)
    return (1.0, 1.0, 1.0) if 0.33 < r < 0.46 else None


def video(u, v):
    # the rewarded-video mark: a screen with a play triangle cut out of it
    cx, cy = u - 0.5, v - 0.5
    screen = abs(cx) < 0.44 and abs(cy) < 0.32 and not (abs(cx) > 0.36 and abs(cy) > 0.24 and math.hypot(abs(cx) - 0.36, abs(cy) - 0.24) > 0.08)
    play = -0.12 < cx < 0.18 and abs(cy) < (0.18 - cx) * 0.6
    if not screen or play:
        return None
    return (1.0, 1.0, 1.0)


def _segment(u, v, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((u - ax) * dx + (v - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(u - (ax + t * dx), v - (ay + t * dy))


def tick(u, v):
    # the selected cell's mark, white
    d = min(_segment(u, v, 0.18, 0.52, 0.42, 0.76), _segment(u, v, 0.42, 0.76, 0.84, 0.28))
    return (1.0, 1.0, 1.0) if d < 0.09 else None


def cross(u, v):
    # the close mark, white
    d = min(_segment(u, v, 0.22, 0.22, 0.78, 0.78), _segment(u, v, 0.78, 0.22, 0.22, 0.78))
    return (1.0, 1.0, 1.0) if d < 0.085 else None


def star(u, v):
    # the bonus stars, white so the screens tint them: a five-pointed star, point up
    cx, cy = u - 0.5, v - 0.54
    r, a = math.hypot(cx, cy), math.atan2(cy, cx) + math.pi / 2
    # distance to the star's edge along this direction: between an outer point and the inner corner beside it
    k = (a / (2 * math.pi / 5)) % 1.0
    t = abs(k - 0.5) * 2  # 1 at a point, 0 at an inner corner
    outer, inner = 0.47, 0.2
    ang = (1 - t) * math.pi / 5
    p = (outer * math.cos(0), outer * math.sin(0))
    q = (inner * math.cos(math.pi / 5), inner * math.sin(math.pi / 5))
    # the edge from point p to corner q, met by the ray at angle ang from p's direction
    dx, dy = q[0] - p[0], q[1] - p[1]
    ca, sa = math.cos(ang), math.sin(ang)
    edge = (p[0] * dy - p[1] * dx) / (ca * dy - sa * dx)
    return (1.0, 1.0, 1.0) if r < edge else None


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, shade in (("coin", coin), ("key", key), ("lock", lock), ("Circle", circle), ("Outline", outline), ("video", video), ("tick", tick), ("cross", cross), ("star", star)):
        write_png(os.path.join(OUT, name + ".png"), SIZE, SIZE, render(shade))
        print("wrote", name + ".png")


if __name__ == "__main__":
    main()
