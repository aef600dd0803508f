#!/usr/bin/env python3
"""Writes the first course content: sections, bonus sections, decors, level files and level colours.

The files it writes are ordinary data: edit them by hand, add new ones beside them. The script only
exists to lay out the first set consistently; it refuses to overwrite existing files unless --force.
Python standard library only; seeded, so repeatable.
"""
import json, os, random, sys

ROOT = os.path.join(os.path.dirname(__file__), "..", "src", "Game", "Content")
L = 30.0
HALF = 5.0
FORCE = "--force" in sys.argv


def r2(v):
    return round(v, 2)


class Section:
    def __init__(self, note):
        self.note = note
        self.els = []

    def add(self, **kw):
        e = {}
        for k, v in kw.items():
            if isinstance(v, (list, tuple)):
                v = [r2(x) for x in v]
            elif isinstance(v, float):
                v = r2(v)
            e[k] = v
        self.els.append(e)
        return self

    # floors: top at y = 0, from z0 to z1, x from x0 to x1
    def ground(self, z0, z1, x0=-HALF, x1=HALF, stripes="", kind="ground"):
        e = dict(kind=kind, at=[(x0 + x1) / 2, 0, (z0 + z1) / 2], size=[x1 - x0, 1.0, z1 - z0])
        if stripes:
            e["stripes"] = stripes
        return self.add(**e)

    def bridge(self, z0, z1, x0, x1, stripes="lr"):
        return self.ground(z0, z1, x0, x1, stripes, kind="bridge")

    def rails(self, z0, z1, x0=-HALF, x1=HALF, sides="lr"):
        for s in sides:
            x = x0 - 0.2 if s == "l" else x1 + 0.2
            self.add(kind="rail", at=[x, 0, (z0 + z1) / 2], size=[0.4, 0.45, z1 - z0])
        return self

    def wall(self, z, openings, h=2.2, x0=-HALF, x1=HALF):
        """a wall across the course at z with openings [(a, b), ...]"""
        cur = x0
        for a, b in sorted(openings) + [(x1, x1)]:
            if a - cur > 0.05:
                self.add(kind="wall", at=[(cur + a) / 2, 0, z], size=[a - cur, h, 0.6])
            cur = b
        return self

    def block(self, x, z, kind="hidingBlock", size=None, colour=None):
        e = dict(kind=kind, at=[x, 0, z])
        if size:
            e["size"] = size
        if colour:
            e["colour"] = colour
        return self.add(**e)

    def coins(self, x, z0, n, dz=1.5, dx=0.0):
        for i in range(n):
            self.add(kind="coin", at=[x + dx * i, 0, z0 + dz * i])
        return self

    def zone(self, x, z, w, d, stop=False, run=False, rev=True):
        fields = {}
        if stop:
            fields["playerShouldStop"] = True
        if run:
            fields["playerShouldRun"] = True
        return self.add(kind="obstacle", type="Hazard", at=[x, 0, z], zone=[w, 2.5, d], reversible=rev, fields=fields)

    def marker(self, x, z, w, d):
        return self.add(kind="marker", at=[x, 0, z], size=[w, 1, d])

    def point(self, name, x, z):
        return self.add(kind="point", name=name, at=[x, 0, z])

    def checkpoint(self):
        return self.add(kind="checkpoint", at=[0, 0, 1.0])

    def data(self):
        return {"_note": self.note, "length": L, "elements": self.els}


def base(note, rails=True):
    s = Section(note).checkpoint()
    return s


# ---- normal sections, easiest first ----

def n00():
    s = base("Fallback: open sand, three blocks")
    s.ground(0, L).rails(0, L)
    s.block(-2.5, 12).block(2.5, 12).block(0, 22)
    s.coins(0, 5, 4).point("BonusPosition", 0, 16)
    return s


def n01():
    s = base("Open sand, four staggered blocks")
    s.ground(0, L).rails(0, L)
    s.block(-3, 9).block(1.5, 13).block(-1, 19).block(3, 24)
    s.coins(-1.5, 5, 3).coins(2, 16, 3).point("BonusPosition", 0, 27)
    return s


def n02():
    s = base("Two rows of blocks with a lane between")
    s.ground(0, L).rails(0, L)
    for z in (10, 21):
        s.block(-3.2, z, size=[2.6, 1.6, 1.2]).block(3.2, z, size=[2.6, 1.6, 1.2])
    s.block(0, 15.5, size=[2.0, 1.6, 1.2])
    s.coins(0, 7, 3).coins(0, 23, 3).point("BonusPosition", 0, 18)
    return s


def n03():
    s = base("Balls to hide behind, and a crate")
    s.ground(0, L).rails(0, L)
    s.block(-2.8, 9, "sphereBlock", [1.8, 1.8, 1.8]).block(2.8, 14, "sphereBlock", [1.8, 1.8, 1.8])
    s.block(-1.2, 20, "destroyableBlock", [1.8, 1.6, 1.6]).block(2, 25)
    s.coins(0, 6, 5, dz=2).point("BonusPosition", -3, 26)
    return s


def n04():
    s = base("A wall with a wide door")
    s.ground(0, L).rails(0, L)
    s.wall(14, [(-1.8, 1.8)])
    s.block(-3, 9).block(3, 9).block(0, 19).block(-3, 25)
    s.zone(0, 12.5, 3.6, 3, run=True, rev=False)
    s.coins(0, 15.5, 3).point("BonusPosition", 3, 22)
    return s


def n05():
    s = base("The first gap: two wide bridges over the water")
    s.ground(0, 11, stripes="f").ground(17, L, stripes="b").rails(0, 11).rails(17, L)
    s.bridge(11, 17, -4.5, -1.5).bridge(11, 17, 1.5, 4.5)
    s.block(-3, 7).block(3, 21).block(-1, 25)
    s.zone(0, 14, 10, 6, run=True, rev=False)
    s.coins(-3, 12, 3).coins(3, 12, 3).point("BonusPosition", 0, 23)
    return s


def n06():
    s = base("The course narrows between rails")
    s.ground(0, 6).rails(0, 6)
    s.ground(6, 24, -3, 3, stripes="lr").rails(6, 24, -3, 3)
    s.ground(24, L).rails(24, L)
    s.block(-1.2, 10, size=[1.8, 1.6, 1.2]).block(1.2, 15, size=[1.8, 1.6, 1.2]).block(-1.2, 20, size=[1.8, 1.6, 1.2])
    s.coins(1.5, 8, 2).coins(-1.5, 13, 2).coins(1.5, 18, 2).point("BonusPosition", 0, 27)
    return s


def n07():
    s = base("A wall with two side doors, hiding places behind it")
    s.ground(0, L).rails(0, L)
    s.wall(12, [(-4.6, -2.4), (2.4, 4.6)])
    s.block(-3.5, 17).block(3.5, 17).block(0, 23, "sphereBlock", [2, 2, 2])
    s.block(0, 7)
    s.zone(-3.5, 10.5, 2.4, 2.5, stop=True)
    s.coins(-3.5, 13.5, 2).coins(3.5, 13.5, 2).point("BonusPosition", 0, 27)
    return s


def n08():
    s = base("One bridge in the middle of the gap")
    s.ground(0, 10, stripes="f").ground(18, L, stripes="b").rails(0, 10).rails(18, L)
    s.bridge(10, 18, -1.5, 1.5)
    s.block(-3, 6).block(3, 6).block(0, 22).block(-3.2, 26)
    s.zone(0, 14, 3, 8, run=True, rev=False)
    s.coins(0, 11, 5).point("BonusPosition", 3, 24)
    return s


def n09():
    s = base("A field of crates that break")
    s.ground(0, L).rails(0, L)
    for x, z in ((-3, 8), (0.5, 11), (3.2, 15), (-1.8, 18), (1.5, 23), (-3.4, 26)):
        s.block(x, z, "destroyableBlock", [1.8, 1.6, 1.6])
    s.coins(-1, 5, 3, dx=1).coins(0, 20, 3).point("BonusPosition", 3, 20)
    return s


def n10():
    s = base("A zig-zag of sand over the water")
    s.ground(0, 8, stripes="f").rails(0, 8)
    s.ground(8, 15, -5, 0.5, stripes="r").rails(8, 15, -5, 0.5, "l")
    s.ground(15, 16.5).rails(15, 16.5)
    s.ground(16.5, 22, -0.5, 5, stripes="l").rails(16.5, 22, -0.5, 5, "r")
    s.ground(22, L, stripes="b").rails(22, L)
    s.block(-2.5, 11, size=[2.2, 1.6, 1.2]).block(2.5, 18.5, size=[2.2, 1.6, 1.2]).block(0, 26)
    s.zone(-2.5, 14, 5, 3, stop=True)
    s.coins(-2.5, 9, 2).coins(2.5, 16, 2).point("BonusPosition", 2.5, 20)
    return s


def n11():
    s = base("Stepping islands across two gaps")
    s.ground(0, 7, stripes="f").rails(0, 7)
    s.ground(10, 15, -4, 4, stripes="fb")
    s.ground(18, 23, -4, 4, stripes="fb")
    s.ground(26, L, stripes="b").rails(26, L)
    s.bridge(7, 10, -1, 1).bridge(15, 18, -3.5, -1.5).bridge(15, 18, 1.5, 3.5).bridge(23, 26, -1, 1)
    s.block(-2, 12.5).block(2.5, 20.5).block(0, 28, "sphereBlock", [1.6, 1.6, 1.6])
    s.zone(-2.5, 16.5, 2, 3, run=True).zone(2.5, 16.5, 2, 3, run=True)
    s.coins(0, 8, 2).coins(-2.5, 15.5, 2).coins(0, 24, 2).point("BonusPosition", 0, 20.5)
    return s


def n12():
    s = base("A long narrow bridge")
    s.ground(0, 8, stripes="f").rails(0, 8)
    s.bridge(8, 22, -1.25, 1.25)
    s.ground(13, 17, 1.25, 5, stripes="fb")
    s.ground(22, L, stripes="b").rails(22, L)
    s.block(3.75, 15, size=[2.0, 1.6, 1.2]).block(-2.5, 5).block(2, 26)
    s.zone(0, 15, 2.5, 14, run=True, rev=False)
    s.coins(0, 9, 8, dz=1.6).point("BonusPosition", 3.7, 13.5)
    return s


def n13():
    s = base("Slalom through three walls")
    s.ground(0, L).rails(0, L)
    s.wall(8, [(2, 4.6)]).wall(15, [(-4.6, -2)]).wall(22, [(2, 4.6)])
    s.block(-2.5, 11.5, size=[2.4, 1.6, 1.2]).block(2.5, 18.5, size=[2.4, 1.6, 1.2]).block(-2.5, 25.5, size=[2.4, 1.6, 1.2])
    s.zone(3.3, 7, 2.6, 2.5, stop=True).zone(-3.3, 14, 2.6, 2.5, stop=True).zone(3.3, 21, 2.6, 2.5, stop=True)
    s.coins(3.3, 9.5, 2).coins(-3.3, 16.5, 2).coins(3.3, 23.5, 2).point("BonusPosition", 0, 11.5)
    return s


def n14():
    s = base("A spine of sand with the water on both sides")
    s.ground(0, 5, stripes="f").rails(0, 5)
    s.ground(5, 25, -2.5, 2.5, stripes="lr")
    s.ground(25, L, stripes="b").rails(25, L)
    s.block(-1.2, 9, size=[1.8, 1.6, 1.2]).block(1.2, 15, "sphereBlock", [1.6, 1.6, 1.6]).block(-1.2, 21, size=[1.8, 1.6, 1.2])
    s.zone(1.2, 12, 2.5, 4, stop=True).zone(-1.2, 18, 2.5, 4, stop=True)
    s.coins(1.2, 7, 2).coins(-1.2, 13, 2).coins(1.2, 19, 2).point("BonusPosition", 0, 27)
    return s


def n15():
    s = base("Bridge to a walled island")
    s.ground(0, 7, stripes="f").rails(0, 7)
    s.bridge(7, 12, 1.5, 4)
    s.ground(12, 21, stripes="fb").rails(12, 21)
    s.wall(17, [(-1, 1)])
    s.bridge(21, 26, -4, -1.5)
    s.ground(26, L, stripes="b").rails(26, L)
    s.block(-3, 4).block(3, 14.5).block(-3, 19.5, "sphereBlock", [1.8, 1.8, 1.8]).block(2.5, 28)
    s.zone(2.75, 9.5, 2.5, 5, run=True).zone(-2.75, 23.5, 2.5, 5, run=True).zone(0, 16, 2, 2.5, stop=True, rev=False)
    s.coins(2.75, 8, 3).coins(0, 18, 2).coins(-2.75, 22, 3).point("BonusPosition", 0, 13.5)
    return s


def n16():
    s = base("Narrow bridges, small doors, few places to hide")
    s.ground(0, 6, stripes="f").rails(0, 6)
    s.bridge(6, 11, -3.5, -1.5)
    s.ground(11, 16, -4, 4, stripes="fb")
    s.wall(14, [(1, 2.6)], x0=-4, x1=4)
    s.bridge(16, 22, 1, 3)
    s.ground(22, 26, -4, 4, stripes="fb")
    s.bridge(26, L, -1, 1)
    s.block(-2.5, 3, size=[2.0, 1.6, 1.2]).block(-0.5, 12, size=[1.6, 1.6, 1.0]).block(-1, 24, "destroyableBlock", [1.6, 1.6, 1.4])
    s.zone(-2.5, 8.5, 2, 5, run=True).zone(2, 19, 2, 6, run=True).zone(0, 28, 2, 4, run=True, rev=False)
    s.coins(-2.5, 7, 3).coins(2, 17, 3).point("BonusPosition", 2.5, 24)
    return s


NORMAL = [n00, n01, n02, n03, n04, n05, n06, n07, n08, n09, n10, n11, n12, n13, n14, n15, n16]


# ---- physics sections: blocks that can be pushed, some of them into the water ----

def p01():
    s = base("Push a block: open sand")
    s.ground(0, L).rails(0, L)
    s.block(-2.5, 9, size=[2.2, 1.6, 1.4]).block(2.5, 14, size=[2.2, 1.6, 1.4]).block(0, 22, size=[2.4, 1.6, 1.4])
    s.coins(0, 5, 3).point("BonusPosition", -3, 25)
    return s


def p02():
    s = base("Blocks before an open edge: push one too far and it sinks")
    s.ground(0, 18, stripes="f").rails(0, 18)
    s.bridge(18, 24, -1.5, 1.5)
    s.ground(24, L, stripes="b").rails(24, L)
    s.block(-2.5, 11, size=[2.2, 1.6, 1.4]).block(2.5, 14.5, size=[2.2, 1.6, 1.4]).block(0, 27)
    s.zone(0, 21, 3, 6, run=True, rev=False)
    s.coins(0, 19, 3).point("BonusPosition", 3, 6)
    return s


def p03():
    s = base("Balls to roll")
    s.ground(0, L).rails(0, L)
    s.block(-3, 8, "sphereBlock", [1.8, 1.8, 1.8]).block(0, 13, "sphereBlock", [1.8, 1.8, 1.8]).block(3, 18, "sphereBlock", [1.8, 1.8, 1.8])
    s.block(-2, 25, size=[2.2, 1.6, 1.4])
    s.coins(-1.5, 4, 3, dx=1.5).point("BonusPosition", 0, 22)
    return s


def p04():
    s = base("A wall with one door and a block to push through it")
    s.ground(0, L).rails(0, L)
    s.wall(15, [(-1.6, 1.6)])
    s.block(0, 10, size=[2.4, 1.6, 1.4]).block(-3.2, 21).block(3.2, 24)
    s.zone(0, 13.5, 3.2, 3, run=True, rev=False)
    s.coins(0, 16.5, 3).point("BonusPosition", -3, 7)
    return s


def p05():
    s = base("Two bridges and blocks at the bank")
    s.ground(0, 13, stripes="f").rails(0, 13)
    s.bridge(13, 19, -4, -1.5).bridge(13, 19, 1.5, 4)
    s.ground(19, L, stripes="b").rails(19, L)
    s.block(-2.75, 10.5, size=[2.2, 1.6, 1.4]).block(2.75, 7, size=[2.2, 1.6, 1.4]).block(0, 24)
    s.zone(-2.75, 16, 2.5, 6, run=True).zone(2.75, 16, 2.5, 6, run=True)
    s.coins(-2.75, 14, 3).coins(2.75, 14, 3).point("BonusPosition", 0, 27)
    return s


def p06():
    s = base("A narrow spine with blocks to push along it")
    s.ground(0, 5, stripes="f").rails(0, 5)
    s.ground(5, 25, -2.5, 2.5, stripes="lr")
    s.ground(25, L, stripes="b").rails(25, L)
    s.block(0, 8, size=[2.0, 1.6, 1.4]).block(0, 16, "sphereBlock", [1.7, 1.7, 1.7]).block(0, 22, size=[2.0, 1.6, 1.4])
    s.zone(0, 12, 5, 3, stop=True, rev=False)
    s.coins(0, 10, 3).point("BonusPosition", 3, 28)
    return s


def p07():
    s = base("Islands: the blocks on them can be lost to the water")
    s.ground(0, 7, stripes="f").rails(0, 7)
    s.ground(10, 17, -4, 4, stripes="fb")
    s.ground(20, L, stripes="b").rails(20, L)
    s.bridge(7, 10, -1.2, 1.2).bridge(17, 20, -1.2, 1.2)
    s.block(-2, 13.5, size=[2.2, 1.6, 1.4]).block(2, 15.5, size=[2.2, 1.6, 1.4]).block(0, 25, "sphereBlock", [1.8, 1.8, 1.8])
    s.zone(0, 8.5, 2.4, 3, run=True, rev=False).zone(0, 18.5, 2.4, 3, run=True, rev=False)
    s.coins(0, 8, 2).coins(0, 18, 2).point("BonusPosition", -3, 23)
    return s


def p08():
    s = base("Slalom of walls with a single block to share")
    s.ground(0, L).rails(0, L)
    s.wall(9, [(1.5, 4.6)]).wall(18, [(-4.6, -1.5)])
    s.block(3, 5, size=[2.2, 1.6, 1.4]).block(-3, 14, "destroyableBlock", [1.8, 1.6, 1.6]).block(2, 24, size=[2.2, 1.6, 1.4])
    s.zone(3, 8, 3, 2.5, stop=True).zone(-3, 17, 3, 2.5, stop=True)
    s.coins(3, 10, 2).coins(-3, 19, 2).point("BonusPosition", 0, 27)
    return s


PHYSICS = [p01, p02, p03, p04, p05, p06, p07, p08]


# ---- bonus sections: easy, generous ----

def b_common(note, pattern, physics=False):
    s = base(note)
    s.ground(0, L).rails(0, L)
    pattern(s)
    return s


def nb1(s):
    for i, x in enumerate((-3, 0, 3)):
        s.coins(x, 5 + i, 10, dz=2)
    s.block(0, 20)


def nb2(s):
    for z in range(5, 29, 3):
        s.coins(-3.5, z, 1).coins(3.5, z + 1.5, 1)
    s.block(-2, 12, "sphereBlock", [1.8, 1.8, 1.8]).block(2, 22)


def nb3(s):
    s.wall(15, [(-1.5, 1.5)])
    s.coins(0, 4, 8, dz=1.4).coins(0, 17, 8, dz=1.4)
    s.block(-3, 9).block(3, 21)


def nb4(s):
    for k in range(9):
        s.coins(-4 + k, 6 + k * 2.4, 1)
        s.coins(4 - k, 6 + k * 2.4, 1)
    s.block(0, 14, "destroyableBlock", [1.8, 1.6, 1.6])


def pb3(s):
    s.coins(0, 4, 6, dz=2).block(0, 18, size=[2.4, 1.6, 1.4])
    s.coins(-3.5, 8, 6, dz=3).coins(3.5, 8, 6, dz=3)


def pb4(s):
    s.block(-2.5, 9, "sphereBlock", [1.8, 1.8, 1.8]).block(2.5, 9, "sphereBlock", [1.8, 1.8, 1.8])
    s.coins(0, 6, 12, dz=1.8)


BONUS = [("Coins in three lines", nb1), ("Coins on both sides", nb2), ("Coins through a door", nb3), ("A cross of coins", nb4)]
PHYSICS_BONUS = [("Coins in three lines, blocks to push", nb1), ("Coins on both sides, a ball to roll", nb2),
                 ("A lane of coins behind a block", pb3), ("Two balls and a line of coins", pb4)]


# ---- decors of the "new_environments" cohort: scenery beside the whole course ----

def decor(name, floor, items, rnd):
    els = [{"kind": "decor", "name": "Floor", "mesh": "box", "at": [0, -1.75, 65], "size": [140, 0.2, 260], "colour": floor}]
    for z in range(-40, 185, 7):
        for side in (-1, 1):
            mesh, colour, size, extra = rnd.choice(items)
            x = side * rnd.uniform(8, 26)
            s = rnd.uniform(0.8, 1.4)
            sz = [r2(size[0] * s), r2(size[1] * s), r2(size[2] * s)]
            els.append({"kind": "decor", "mesh": mesh, "at": [r2(x), -1.65, z + r2(rnd.uniform(-2, 2))], "size": sz, "colour": colour})
            if extra:
                m2, c2, s2, dy = extra
                els.append({"kind": "decor", "mesh": m2, "at": [r2(x), r2(-1.65 + sz[1] * dy), z], "size": [r2(v * s) for v in s2], "colour": c2})
    return {"_note": name, "length": 260, "water": False, "elements": els}


DECORS = [
    ("Palm beach", "#E2AE66", [("cylinder", "#A0703E", [0.5, 5, 0.5], ("sphere", "#3FCB6B", [3, 1.6, 3], 1.0)),
                               ("sphere", "#3FCB6B", [2.4, 1.8, 2.4], None), ("rounded", "#D9B37A", [3, 1, 2], None)]),
    ("Green meadow", "#7FD36B", [("cone", "#2E9E56", [2.2, 5, 2.2], None), ("sphere", "#4CC46A", [2.6, 2, 2.6], None),
                                 ("sphere", "#FF6FA8", [0.8, 0.8, 0.8], None)]),
    ("Snow field", "#EAF4FF", [("cone", "#2F7F6A", [2.4, 5.5, 2.4], ("cone", "#FFFFFF", [1.4, 1.4, 1.4], 0.8)),
                               ("rounded", "#BFE6FF", [2.5, 2, 2.5], None), ("sphere", "#FFFFFF", [2, 1.2, 2], None)]),
    ("Red canyon", "#E8A06A", [("rounded", "#C8643B", [4, 7, 4], None), ("cylinder", "#3FA05A", [0.6, 2.2, 0.6], None),
                               ("rounded", "#B55232", [6, 3, 5], None)]),
    ("Candy land", "#FFD6E8", [("cylinder", "#FFFFFF", [0.3, 3, 0.3], ("sphere", "#FF5FA2", [2, 2, 0.5], 1.0)),
                               ("sphere", "#8FD3FF", [1.8, 1.8, 1.8], None), ("cone", "#FFC21A", [1.6, 2.4, 1.6], None)]),
    ("Night lagoon", "#5A6FB8", [("cylinder", "#2C3569", [0.5, 4, 0.5], ("sphere", "#9B5DFF", [2.4, 1.4, 2.4], 1.0)),
                                 ("sphere", "#FFE66D", [0.6, 0.6, 0.6], None), ("rounded", "#3D4C8F", [3, 1.4, 3], None)]),
    ("Autumn wood", "#E9B872", [("cylinder", "#7A4E2D", [0.5, 4, 0.5], ("sphere", "#FF8A1F", [3, 2.4, 3], 1.0)),
                                ("sphere", "#D94F30", [2, 1.6, 2], None), ("rounded", "#A67B5B", [2, 0.8, 2], None)]),
    ("Moon base", "#C9CCD6", [("sphere", "#9EA3B0", [4, 1.2, 4], None), ("cylinder", "#FFFFFF", [1.2, 3, 1.2], ("sphere", "#FF3B4A", [0.6, 0.6, 0.6], 1.05)),
                              ("cone", "#7D8290", [2.5, 3, 2.5], None)]),
]

COLOURS = {
    "groundColorList": ["#F7CF8E", "#FFE2A8", "#F2B880", "#E9D5A0", "#F5C6A5", "#FAD78B", "#EFC9E0", "#D6E6A8"],
    "hazardColorList": ["#FF3B4A80", "#FF2E6380", "#F4511E80", "#E0338080", "#FF5A3680", "#D81B6080", "#C2185B80", "#FF6F0080"],
    "subHazardColorList": ["#FFFFFF", "#FFF7E6", "#FFFFFF", "#FFF0F5", "#FFFFFF", "#FFF9E0", "#FFFFFF", "#F5FFF0"],
    "decors": ["Decors/Decor_%d" % i for i in range(len(DECORS))],
    "groundColorListForDecor": ["#F7D496", "#CDEFA0", "#F4F9FF", "#F0B98A", "#FFE3F0", "#AEB9E8", "#F2C98A", "#DADCE4"],
    "hazardColorForDecor": ["#FF3B4A80", "#FF3B4A80", "#E5394680", "#FF2E6380", "#FF4FA380", "#FF3B4A99", "#F4511E80", "#FF3B4A80"],
}


def write(rel, data):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    if os.path.exists(path) and not FORCE:
        return
    with open(path, "w") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def reversible(section):
    return any(e.get("reversible") for e in section.els)


def main():
    normal = [f() for f in NORMAL]
    physics = [f() for f in PHYSICS]
    for i, s in enumerate(normal):
        write("Platforms/Platform_%02d.json" % i, s.data())
    for i, s in enumerate(physics):
        write("PhysicPlatforms/Platform_%02d.json" % (i + 1), s.data())
    for i, (note, pat) in enumerate(BONUS):
        write("Platforms/Platform_Bonus_%02d.json" % (i + 1), b_common(note, pat).data())
    for i, (note, pat) in enumerate(PHYSICS_BONUS):
        write("PhysicPlatforms/Platform_Bonus_%02d.json" % (i + 1), b_common(note, pat).data())
    rnd = random.Random(21)
    for i, (name, floor, items) in enumerate(DECORS):
        write("Decors/Decor_%d.json" % i, decor(name, floor, items, rnd))
    write("Course/LevelColours.json", COLOURS)

    # levels: four sections in rising difficulty, mirrored now and then
    names = ["first", "second", "third", "fourth"]
    for folder, pool, lo in (("Levels", normal, 1), ("LevelsChanged", physics, 1)):
        count = len(pool) if folder == "LevelsChanged" else len(pool) - 1
        rnd = random.Random(5 if folder == "Levels" else 6)
        for n in range(1, 31):
            centre = lo + (n - 1) * (count - 3) / 29.0
            ids = set()
            while len(ids) < 4:
                ids.add(max(lo, min(lo + count - 1, int(round(centre + rnd.uniform(-1.5, 3.5))))))
            ids = sorted(ids)
            level = {"colorId": (n - 1) // 3}
            for slot, sid in enumerate(ids):
                section = pool[sid] if folder == "Levels" else pool[sid - 1]
                level[names[slot] + "PlatformId"] = "%02d" % sid
                level[names[slot] + "PlatformShouldBeReversed"] = reversible(section) and rnd.random() < 0.45
            write("%s/level%d.json" % (folder, n), level)


if __name__ == "__main__":
    main()
