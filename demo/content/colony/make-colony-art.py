#!/usr/bin/env python3
"""Draws the ant-colony game's art (8-bit RGBA PNG) with the standard library only: run from this folder.

Every picture is a stack of shapes given by signed distance functions, drawn back to front with 4 x 4 samples a
pixel, so edges are smooth without any image library. With the argument v2 it writes the hot update's art (a dusk
palette, a red ant, a camp) into ../../content-v2/colony instead.

Outputs:
  tiles.png    the tile atlas, 8 columns of 32 x 32 tiles (see TILE_NAMES for the index of each tile)
  sprites.png  the world's sprites, 8 columns of 64 x 64 cells (see SPRITE_NAMES)
  ui.png       the HUD's pieces, 4 columns of 128 x 128 cells (see UI_NAMES)
"""
import math
import os
import random
import struct
import sys
import zlib

V2 = len(sys.argv) > 1 and sys.argv[1] == "v2"
OUT = "../../content-v2/colony" if V2 else "."
SAMPLES = 4

# ---------------------------------------------------------------- palette

if V2:
    P = {
        "grass": (176, 120, 74), "grass_dark": (146, 92, 60), "grass_light": (204, 150, 92), "flower": (255, 214, 110),
        "dirt": (120, 70, 70), "dirt_dark": (92, 50, 56), "rock": (110, 100, 130), "rock_dark": (74, 66, 96),
        "water": (70, 60, 140), "water_light": (120, 110, 200), "floor": (150, 96, 70), "floor_dark": (112, 66, 52), "path": (196, 140, 100), "pebble": (226, 190, 160),
        "fog": (24, 16, 36), "fog_light": (40, 28, 58), "gate": (255, 120, 190), "gate_dark": (150, 40, 110),
        "ant": (200, 50, 40), "ant_dark": (110, 20, 20), "ant_light": (255, 120, 90),
        "cricket": (90, 60, 140), "cricket_dark": (50, 30, 90), "cricket_light": (150, 120, 210),
        "food": (255, 150, 60), "food_dark": (180, 80, 20), "leaf": (120, 190, 80),
        "ore": (120, 240, 220), "ore_dark": (40, 140, 150), "ore_light": (220, 255, 250),
        "mound": (160, 100, 70), "mound_dark": (100, 60, 44), "mound_light": (200, 140, 100),
        "ui": (60, 30, 60), "ui_light": (120, 70, 110), "accent": (255, 190, 90), "text_dark": (30, 14, 30),
    }
else:
    P = {
        "grass": (96, 168, 72), "grass_dark": (72, 140, 58), "grass_light": (132, 196, 92), "flower": (250, 240, 120),
        "dirt": (150, 110, 70), "dirt_dark": (118, 84, 52), "rock": (130, 134, 140), "rock_dark": (92, 96, 104),
        "water": (60, 130, 200), "water_light": (120, 190, 240), "floor": (170, 124, 80), "floor_dark": (132, 92, 58), "path": (214, 184, 132), "pebble": (238, 226, 200),
        "fog": (16, 22, 30), "fog_light": (30, 40, 52), "gate": (120, 220, 255), "gate_dark": (40, 90, 170),
        "ant": (60, 44, 36), "ant_dark": (24, 16, 12), "ant_light": (130, 100, 80),
        "cricket": (70, 150, 60), "cricket_dark": (30, 80, 30), "cricket_light": (150, 210, 100),
        "food": (220, 50, 60), "food_dark": (130, 20, 30), "leaf": (60, 150, 50),
        "ore": (110, 150, 255), "ore_dark": (50, 60, 170), "ore_light": (210, 230, 255),
        "mound": (150, 104, 62), "mound_dark": (96, 62, 36), "mound_light": (196, 150, 96),
        "ui": (28, 40, 52), "ui_light": (70, 92, 112), "accent": (250, 200, 70), "text_dark": (12, 18, 24),
    }

# ---------------------------------------------------------------- shapes (distance < 0 inside)


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry, angle=0.0):
    c, s = math.cos(angle), math.sin(angle)

    def d(x, y):
        dx, dy = x - cx, y - cy
        u, v = dx * c + dy * s, -dx * s + dy * c
        k = math.hypot(u / rx, v / ry)
        return (k - 1.0) * min(rx, ry)
    return d


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        h = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy or 1)))
        return math.hypot(px - vx * h, py - vy * h) - r
    return d


def box(cx, cy, hw, hh, radius=0.0):
    def d(x, y):
        qx, qy = abs(x - cx) - hw + radius, abs(y - cy) - hh + radius
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - radius
    return d


def polygon(points):
    def d(x, y):
        inside = False
        best = 1e9
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                inside = not inside
            best = min(best, capsule(ax, ay, bx, by, 0)(x, y))
        return -best if inside else best
    return d


def ring(cx, cy, r, width):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


def subtract(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def grow(shape, amount):
    return lambda x, y: shape(x, y) - amount


# ---------------------------------------------------------------- canvas


class Canvas:
    def __init__(self, width, height):
        self.width, self.height = width, height
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(width * height)]

    def fill(self, colour):
        for p in self.px:
            p[:] = [colour[0], colour[1], colour[2], 255.0]

    def draw(self, shape, colour, ox=0, oy=0, w=None, h=None, alpha=1.0, shade=None):
        """Paints a shape over the cell at (ox, oy); shade(x, y) -> factor lightens or darkens per point."""
        w = w or self.width
        h = h or self.height
        for y in range(h):
            for x in range(w):
                # Skip pixels far from the edge quickly: one centre sample decides most of them.
                centre = shape(x + 0.5, y + 0.5)
                if centre > 1.5:
                    continue
                if centre < -1.5:
                    cover = 1.0
                else:
                    hits = 0
                    for sy in range(SAMPLES):
                        for sx in range(SAMPLES):
                            if shape(x + (sx + 0.5) / SAMPLES, y + (sy + 0.5) / SAMPLES) < 0:
                                hits += 1
                    cover = hits / (SAMPLES * SAMPLES)
                if cover <= 0:
                    continue
                col = colour
                if shade is not None:
                    f = shade(x + 0.5, y + 0.5)
                    col = tuple(max(0, min(255, c * f)) for c in colour)
                self.blend(ox + x, oy + y, col, cover * alpha)

    def blend(self, x, y, colour, a):
        p = self.px[y * self.width + x]
        da = p[3] / 255.0
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        for i in range(3):
            p[i] = (colour[i] * a + p[i] * da * (1 - a)) / oa
        p[3] = oa * 255.0

    def save(self, path):
        rows = bytearray()
        for y in range(self.height):
            rows.append(0)
            for x in range(self.width):
                rows.extend(int(round(max(0, min(255, c)))) for c in self.px[y * self.width + x])

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.width, self.height, 8, 6, 0, 0, 0)
        with open(path, "wb") as f:
            f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


def light(cx, cy, radius, strength=0.35):
    """A shade that is lighter towards the upper left of a shape centred at (cx, cy)."""
    return lambda x, y: 1.0 + strength * (((cx - x) + (cy - y)) / (2 * radius))


def darker(colour, k=0.6):
    return tuple(int(c * k) for c in colour)


# ---------------------------------------------------------------- tiles (32 x 32, 8 columns)

TILE = 32
TILE_NAMES = ["grass", "grass2", "flowers", "dirt", "rock", "water", "floor", "gate",
              "fog", "fog_edge", "path", "camp_floor", "wall"]


def speckle(c, ox, oy, base, dots, seed):
    rnd = random.Random(seed)
    for _ in range(dots):
        x, y = rnd.uniform(2, TILE - 2), rnd.uniform(2, TILE - 2)
        colour = base[rnd.randrange(len(base))]
        c.draw(ellipse(x, y, rnd.uniform(0.8, 1.8), rnd.uniform(0.6, 1.4), rnd.uniform(0, 3)), colour, ox, oy, TILE, TILE)


def tiles():
    cols = 8
    rows = (len(TILE_NAMES) + cols - 1) // cols
    c = Canvas(cols * TILE, rows * TILE)
    for index, name in enumerate(TILE_NAMES):
        ox, oy = (index % cols) * TILE, (index // cols) * TILE
        cell = box(TILE / 2, TILE / 2, TILE / 2, TILE / 2)
        if name in ("grass", "grass2", "flowers"):
            c.draw(cell, P["grass"], ox, oy, TILE, TILE)
            speckle(c, ox, oy, [P["grass_dark"], P["grass_light"]], 26, index)
            rnd = random.Random(100 + index)
            for _ in range(5):
                x, y = rnd.uniform(4, 28), rnd.uniform(6, 28)
                c.draw(capsule(x, y, x + rnd.uniform(-2, 2), y - rnd.uniform(3, 5), 0.6), P["grass_dark"], ox, oy, TILE, TILE)
            if name == "flowers":
                for x, y in ((9, 10), (22, 18), (13, 24)):
                    for k in range(5):
                        a = k * 2 * math.pi / 5
                        c.draw(circle(x + 2.2 * math.cos(a), y + 2.2 * math.sin(a), 1.6), P["flower"], ox, oy, TILE, TILE)
                    c.draw(circle(x, y, 1.2), (255, 140, 60), ox, oy, TILE, TILE)
        elif name == "dirt":
            c.draw(cell, P["dirt"], ox, oy, TILE, TILE)
            speckle(c, ox, oy, [P["dirt_dark"], darker(P["dirt"], 1.15)], 30, index)
        elif name == "path":
            # Trodden sand, lighter than bare dirt, with pebbles: the way the commander is meant to go.
            c.draw(cell, P["path"], ox, oy, TILE, TILE)
            speckle(c, ox, oy, [darker(P["path"], 0.88), darker(P["path"], 1.08)], 22, index)
            rnd = random.Random(40 + index)
            for _ in range(5):
                x, y = rnd.uniform(4, 28), rnd.uniform(4, 28)
                c.draw(ellipse(x, y, rnd.uniform(1.2, 2.0), rnd.uniform(0.9, 1.4), rnd.uniform(0, 3)), P["pebble"], ox, oy, TILE, TILE)
        elif name in ("rock", "wall"):
            # A boulder on grass in the meadow; on dark soil as the walls of chapter 2's hollow.
            c.draw(cell, P["grass"] if name == "rock" else P["dirt_dark"], ox, oy, TILE, TILE)
            boulder = polygon([(4, 20), (8, 7), (19, 4), (28, 10), (29, 24), (20, 29), (8, 28)])
            c.draw(grow(boulder, 1.2), P["rock_dark"], ox, oy, TILE, TILE)
            c.draw(boulder, P["rock"], ox, oy, TILE, TILE, shade=light(16, 16, 14))
            c.draw(capsule(10, 12, 17, 9, 1.2), darker(P["rock"], 1.3), ox, oy, TILE, TILE)
        elif name == "water":
            c.draw(cell, P["water"], ox, oy, TILE, TILE)
            for y in (7, 17, 27):
                c.draw(capsule(5, y, 14, y - 1, 0.8), P["water_light"], ox, oy, TILE, TILE)
                c.draw(capsule(19, y + 3, 27, y + 2, 0.8), P["water_light"], ox, oy, TILE, TILE)
        elif name in ("floor", "camp_floor"):
            c.draw(cell, P["floor"], ox, oy, TILE, TILE)
            rnd = random.Random(7 + index)
            for _ in range(6):
                x, y = rnd.uniform(4, 28), rnd.uniform(4, 28)
                c.draw(ellipse(x, y, rnd.uniform(2, 3.5), rnd.uniform(1.2, 2.2), rnd.uniform(0, 3)), P["floor_dark"], ox, oy, TILE, TILE)
            if name == "camp_floor":
                c.draw(ring(16, 16, 11, 2), P["accent"], ox, oy, TILE, TILE)
        elif name == "gate":
            c.draw(cell, P["dirt"], ox, oy, TILE, TILE)
            c.draw(circle(16, 16, 14), P["gate_dark"], ox, oy, TILE, TILE)
            c.draw(circle(16, 16, 11), P["gate"], ox, oy, TILE, TILE, shade=lambda x, y: 0.7 + 0.6 * (1 - math.hypot(x - 16, y - 16) / 11))
            for k in range(4):
                a = k * math.pi / 2 + 0.4
                c.draw(capsule(16, 16, 16 + 9 * math.cos(a), 16 + 9 * math.sin(a), 1.0), (255, 255, 255), ox, oy, TILE, TILE, alpha=0.7)
        elif name == "fog":
            c.draw(cell, P["fog"], ox, oy, TILE, TILE)
            speckle(c, ox, oy, [P["fog_light"]], 8, index)
        elif name == "fog_edge":
            # Half-transparent fog for the ring just outside what the commander has seen.
            c.draw(cell, P["fog"], ox, oy, TILE, TILE, alpha=0.55)
    c.save(os.path.join(OUT, "tiles.png"))


# ---------------------------------------------------------------- sprites (64 x 64, 8 columns)

CELL = 64
SPRITE_NAMES = ["ant", "ant_step", "cricket", "cricket_hop", "food", "ore", "hit", "shadow",
                "mound", "gate_glow", "camp", "spark"]


def ant(c, ox, oy, step):
    body, dark, hi = P["ant"], P["ant_dark"], P["ant_light"]
    # Facing up: head at the top, abdomen at the bottom; legs swing with the step.
    swing = 4 if step else -4
    for side in (-1, 1):
        for k, (ly, reach) in enumerate(((27, 13), (32, 15), (37, 13))):
            sw = swing if k % 2 == 0 else -swing
            kx, ky = 32 + side * 9, ly + sw * side * 0.3
            fx, fy = 32 + side * (9 + reach), ly + (k - 1) * 9 + sw * side
            c.draw(capsule(32 + side * 3, ly, kx, ky, 1.6), dark, ox, oy, CELL, CELL)
            c.draw(capsule(kx, ky, fx, fy, 1.3), dark, ox, oy, CELL, CELL)
    for side in (-1, 1):
        c.draw(capsule(32 + side * 3, 14, 32 + side * 9, 4, 1.1), dark, ox, oy, CELL, CELL)
        c.draw(capsule(32 + side * 9, 4, 32 + side * 13, 5 + (2 if step else 0), 1.1), dark, ox, oy, CELL, CELL)
    parts = [ellipse(32, 16, 6.5, 6), ellipse(32, 30, 5, 7), ellipse(32, 46, 9, 12)]
    for part in parts:
        c.draw(grow(part, 1.5), dark, ox, oy, CELL, CELL)
    for part, (cx, cy, r) in zip(parts, ((32, 16, 6), (32, 30, 6), (32, 46, 11))):
        c.draw(part, body, ox, oy, CELL, CELL, shade=light(cx, cy, r, 0.5))
    c.draw(ellipse(28.5, 41, 2.5, 4, 0.3), hi, ox, oy, CELL, CELL, alpha=0.8)
    for side in (-1, 1):
        c.draw(circle(32 + side * 3.2, 13.5, 1.6), (250, 250, 240), ox, oy, CELL, CELL)
    # The commander's mark: a small gold crest on the thorax.
    c.draw(polygon([(32, 25), (35.5, 30), (32, 35), (28.5, 30)]), P["accent"], ox, oy, CELL, CELL)


def cricket(c, ox, oy, hop):
    body, dark, hi = P["cricket"], P["cricket_dark"], P["cricket_light"]
    lift = 3 if hop else 0
    for side in (-1, 1):
        # Big hind legs folded along the body, bent at the knee.
        kx, ky = 32 + side * 15, 44 - lift
        c.draw(capsule(32 + side * 6, 36, kx, ky, 3.2), dark, ox, oy, CELL, CELL)
        c.draw(capsule(kx, ky, 32 + side * 11, 58, 1.6), dark, ox, oy, CELL, CELL)
        for ly in (22, 28):
            c.draw(capsule(32 + side * 4, ly, 32 + side * 14, ly - 4 + lift, 1.3), dark, ox, oy, CELL, CELL)
        c.draw(capsule(32 + side * 2, 10, 32 + side * 18, 1 + lift, 0.9), dark, ox, oy, CELL, CELL)
    body_shape = ellipse(32, 34, 8, 18)
    c.draw(grow(body_shape, 1.5), dark, ox, oy, CELL, CELL)
    c.draw(body_shape, body, ox, oy, CELL, CELL, shade=light(32, 34, 14, 0.5))
    c.draw(ellipse(32, 14, 6, 5.5), body, ox, oy, CELL, CELL, shade=light(32, 14, 6, 0.5))
    for side in (-1, 1):
        c.draw(ellipse(32 + side * 4, 38, 3.5, 12, side * 0.12), hi, ox, oy, CELL, CELL, alpha=0.55)
        c.draw(circle(32 + side * 3.5, 12, 1.8), (20, 20, 20), ox, oy, CELL, CELL)
        c.draw(circle(32 + side * 3.0, 11.4, 0.6), (255, 255, 255), ox, oy, CELL, CELL)


def food(c, ox, oy):
    # A berry with a leaf: reads as food at any size.
    c.draw(ellipse(40, 18, 10, 5, -0.6), P["leaf"], ox, oy, CELL, CELL, shade=light(40, 18, 8))
    c.draw(capsule(34, 26, 40, 17, 1), darker(P["leaf"]), ox, oy, CELL, CELL)
    berry = circle(30, 38, 17)
    c.draw(grow(berry, 1.5), P["food_dark"], ox, oy, CELL, CELL)
    c.draw(berry, P["food"], ox, oy, CELL, CELL, shade=light(30, 38, 17, 0.6))
    c.draw(ellipse(23, 31, 5, 3.2, -0.7), (255, 255, 255), ox, oy, CELL, CELL, alpha=0.7)


def ore(c, ox, oy):
    shards = [
        polygon([(18, 54), (14, 30), (24, 14), (32, 30), (30, 54)]),
        polygon([(30, 56), (30, 22), (40, 6), (48, 24), (44, 56)]),
        polygon([(42, 56), (46, 36), (54, 28), (56, 44), (52, 56)]),
    ]
    for shard in shards:
        c.draw(grow(shard, 1.5), P["ore_dark"], ox, oy, CELL, CELL)
    for shard, cx in zip(shards, (24, 39, 50)):
        c.draw(shard, P["ore"], ox, oy, CELL, CELL, shade=lambda x, y, cx=cx: 1.25 if x < cx else 0.8)
    c.draw(capsule(37, 14, 34, 40, 1.2), P["ore_light"], ox, oy, CELL, CELL, alpha=0.85)


def hit(c, ox, oy):
    points = []
    for k in range(16):
        a = k * math.pi / 8
        r = 28 if k % 2 == 0 else 12
        points.append((32 + r * math.cos(a), 32 + r * math.sin(a)))
    c.draw(polygon(points), (255, 220, 80), ox, oy, CELL, CELL)
    inner = [(32 + (p[0] - 32) * 0.55, 32 + (p[1] - 32) * 0.55) for p in points]
    c.draw(polygon(inner), (255, 255, 240), ox, oy, CELL, CELL)


def spark(c, ox, oy):
    for k in range(4):
        a = k * math.pi / 4
        c.draw(capsule(32 - 26 * math.cos(a), 32 - 26 * math.sin(a), 32 + 26 * math.cos(a), 32 + 26 * math.sin(a), 2.5 if k % 2 == 0 else 1.5),
               (255, 255, 255), ox, oy, CELL, CELL, alpha=0.9)
    c.draw(circle(32, 32, 6), P["accent"], ox, oy, CELL, CELL)


def mound(c, ox, oy):
    # The colony's hill seen from above: rings of soil round a dark entrance.
    c.draw(circle(32, 32, 31), P["mound_dark"], ox, oy, CELL, CELL)
    c.draw(circle(32, 32, 29), P["mound"], ox, oy, CELL, CELL, shade=light(32, 32, 29, 0.5))
    c.draw(ring(32, 32, 20, 2.5), P["mound_light"], ox, oy, CELL, CELL, alpha=0.8)
    c.draw(ring(32, 32, 12, 2), P["mound_light"], ox, oy, CELL, CELL, alpha=0.8)
    c.draw(circle(32, 32, 7), (20, 12, 8), ox, oy, CELL, CELL)
    rnd = random.Random(3)
    for _ in range(14):
        a, r = rnd.uniform(0, 6.3), rnd.uniform(14, 27)
        c.draw(circle(32 + r * math.cos(a), 32 + r * math.sin(a), rnd.uniform(1, 2)), P["mound_dark"], ox, oy, CELL, CELL)


def gate_glow(c, ox, oy):
    for r, a in ((30, 0.25), (24, 0.4), (18, 0.6)):
        c.draw(circle(32, 32, r), P["gate"], ox, oy, CELL, CELL, alpha=a)
    c.draw(ring(32, 32, 27, 3), (255, 255, 255), ox, oy, CELL, CELL, alpha=0.9)


def camp(c, ox, oy):
    # A tent of leaves on poles: the camp that version 2 lets the colony build.
    c.draw(polygon([(6, 54), (32, 8), (58, 54)]), darker(P["leaf"], 0.7), ox, oy, CELL, CELL)
    c.draw(polygon([(10, 52), (32, 12), (54, 52)]), P["leaf"], ox, oy, CELL, CELL, shade=light(32, 32, 24, 0.5))
    c.draw(polygon([(26, 54), (32, 34), (38, 54)]), (30, 20, 14), ox, oy, CELL, CELL)
    c.draw(capsule(32, 12, 32, 4, 1.5), P["accent"], ox, oy, CELL, CELL)
    c.draw(polygon([(33, 4), (44, 7), (33, 10)]), P["accent"], ox, oy, CELL, CELL)


def sprites():
    cols = 8
    rows = (len(SPRITE_NAMES) + cols - 1) // cols
    c = Canvas(cols * CELL, rows * CELL)
    for index, name in enumerate(SPRITE_NAMES):
        ox, oy = (index % cols) * CELL, (index // cols) * CELL
        if name in ("ant", "ant_step"):
            ant(c, ox, oy, name == "ant_step")
        elif name in ("cricket", "cricket_hop"):
            cricket(c, ox, oy, name == "cricket_hop")
        elif name == "food":
            food(c, ox, oy)
        elif name == "ore":
            ore(c, ox, oy)
        elif name == "hit":
            hit(c, ox, oy)
        elif name == "shadow":
            c.draw(ellipse(32, 36, 22, 14), (0, 0, 0), ox, oy, CELL, CELL, alpha=0.35)
        elif name == "mound":
            mound(c, ox, oy)
        elif name == "gate_glow":
            gate_glow(c, ox, oy)
        elif name == "camp":
            camp(c, ox, oy)
        elif name == "spark":
            spark(c, ox, oy)
    c.save(os.path.join(OUT, "sprites.png"))


# ---------------------------------------------------------------- UI (128 x 128, 4 columns)

UI = 128
UI_NAMES = ["stick_base", "stick_knob", "button", "button_pressed", "gear", "icon_food", "icon_ore", "icon_level",
            "switch_on", "switch_off", "panel", "bar"]


def gear(c, ox, oy):
    teeth = []
    for k in range(8):
        a = k * math.pi / 4
        teeth.append(box(64 + 38 * math.cos(a), 64 + 38 * math.sin(a), 10, 10, 3))
    shape = subtract(union(circle(64, 64, 36), *[lambda x, y, t=t: t(x, y) for t in teeth]), circle(64, 64, 14))
    c.draw(grow(shape, 3), P["text_dark"], ox, oy, UI, UI)
    c.draw(shape, (236, 236, 230), ox, oy, UI, UI, shade=light(64, 64, 40, 0.3))


def ui():
    cols = 4
    rows = (len(UI_NAMES) + cols - 1) // cols
    c = Canvas(cols * UI, rows * UI)
    for index, name in enumerate(UI_NAMES):
        ox, oy = (index % cols) * UI, (index // cols) * UI
        if name == "stick_base":
            c.draw(circle(64, 64, 62), (255, 255, 255), ox, oy, UI, UI, alpha=0.18)
            c.draw(ring(64, 64, 60, 4), (255, 255, 255), ox, oy, UI, UI, alpha=0.6)
            for k in range(4):
                a = k * math.pi / 2
                tip = (64 + 50 * math.cos(a), 64 + 50 * math.sin(a))
                left = (64 + 40 * math.cos(a) - 7 * math.sin(a), 64 + 40 * math.sin(a) + 7 * math.cos(a))
                right = (64 + 40 * math.cos(a) + 7 * math.sin(a), 64 + 40 * math.sin(a) - 7 * math.cos(a))
                c.draw(polygon([tip, left, right]), (255, 255, 255), ox, oy, UI, UI, alpha=0.6)
        elif name == "stick_knob":
            c.draw(circle(64, 64, 44), P["text_dark"], ox, oy, UI, UI, alpha=0.5)
            c.draw(circle(64, 64, 40), P["accent"], ox, oy, UI, UI, shade=light(64, 64, 40, 0.5))
        elif name in ("button", "button_pressed"):
            pressed = name == "button_pressed"
            c.draw(box(64, 68, 60, 56, 22), P["text_dark"], ox, oy, UI, UI)
            top = 64 + (4 if pressed else 0)
            c.draw(box(64, top, 60, 56 - (4 if pressed else 0), 22), darker(P["ui_light"], 1.3) if pressed else P["ui_light"], ox, oy, UI, UI,
                   shade=light(64, top, 56, 0.3))
        elif name == "gear":
            gear(c, ox, oy)
        elif name == "icon_food":
            sub = Canvas(CELL, CELL)
            food(sub, 0, 0)
            blit_scaled(c, sub, ox + 8, oy + 8, 112)
        elif name == "icon_ore":
            sub = Canvas(CELL, CELL)
            ore(sub, 0, 0)
            blit_scaled(c, sub, ox + 8, oy + 8, 112)
        elif name == "icon_level":
            star = []
            for k in range(10):
                a = -math.pi / 2 + k * math.pi / 5
                r = 56 if k % 2 == 0 else 24
                star.append((64 + r * math.cos(a), 68 + r * math.sin(a)))
            c.draw(grow(polygon(star), 3), P["text_dark"], ox, oy, UI, UI)
            c.draw(polygon(star), P["accent"], ox, oy, UI, UI, shade=light(64, 64, 50, 0.4))
        elif name in ("switch_on", "switch_off"):
            on = name == "switch_on"
            c.draw(box(64, 64, 58, 30, 30), (90, 200, 110) if on else (110, 110, 120), ox, oy, UI, UI)
            c.draw(circle(92 if on else 36, 64, 25), (250, 250, 250), ox, oy, UI, UI, shade=light(64, 64, 30, 0.2))
        elif name == "panel":
            c.draw(box(64, 64, 63, 63, 28), P["ui"], ox, oy, UI, UI, alpha=0.92)
            c.draw(subtract(box(64, 64, 63, 63, 28), box(64, 64, 57, 57, 23)), P["accent"], ox, oy, UI, UI)
        elif name == "bar":
            c.draw(box(64, 64, 62, 20, 20), P["text_dark"], ox, oy, UI, UI, alpha=0.7)
            c.draw(box(64, 64, 58, 16, 16), P["accent"], ox, oy, UI, UI)
    c.save(os.path.join(OUT, "ui.png"))


def blit_scaled(dst, src, ox, oy, size):
    """Copies src scaled to size x size (nearest sample of a 2 x 2 box) into dst at (ox, oy)."""
    for y in range(size):
        for x in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in (0.25, 0.75):
                for sx in (0.25, 0.75):
                    u = min(src.width - 1, int((x + sx) * src.width / size))
                    v = min(src.height - 1, int((y + sy) * src.height / size))
                    p = src.px[v * src.width + u]
                    a = p[3] / 255.0
                    for i in range(3):
                        acc[i] += p[i] * a
                    acc[3] += a
            if acc[3] > 0:
                dst.blend(ox + x, oy + y, tuple(acc[i] / acc[3] for i in range(3)), acc[3] / 4)


os.makedirs(OUT, exist_ok=True)
tiles()
sprites()
ui()
