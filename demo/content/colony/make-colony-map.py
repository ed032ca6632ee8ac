#!/usr/bin/env python3
"""Lays out the ant-colony game's two maps as tile grids (the engine's tile-map text): run from this folder.

Each grid has one line per row, the top row first, tile indices of tiles.png (TILE_NAMES in make-colony-art.py)
separated by spaces. Cell (x, y) counts x from the left and y from the bottom, so the text's first line is y = H - 1.
The game logic (demo/Logic/ColonyMap.cs) relies on the landmarks named below; change both together.

Outputs:
  map.tiles.txt       the meadow, 64 x 64: rocks round the edge, the colony's mound in the middle (cells 31..33),
                      dirt paths from the mound north (x = 32) and east (y = 32) to the gate at (63, 32),
                      ponds and boulders about, nothing that blocks within 4 cells of a path or the mound
  chapter2.tiles.txt  the Red Hollow, 24 x 20, placed by its scene at world (64, 22): a cave of dirt and floor
                      behind the gate, walled by rock on dark soil, entered at its row y = 10 (world y = 32)
"""
import math
import random

GRASS, GRASS2, FLOWERS, DIRT, ROCK, WATER, FLOOR, GATE, FOG, FOG_EDGE, PATH, CAMP_FLOOR, WALL = range(13)

SIZE = 64
BASE = 32
GATE_X, GATE_Y = 63, 32


def write(name, grid, comment):
    height = len(grid)
    with open(name, "w", encoding="ascii", newline="\n") as f:
        f.write("# " + comment + "\n")
        for y in range(height - 1, -1, -1):
            f.write(" ".join(str(t) for t in grid[y]) + "\n")


def meadow():
    rnd = random.Random(1616)
    grid = [[GRASS for _ in range(SIZE)] for _ in range(SIZE)]
    for y in range(SIZE):
        for x in range(SIZE):
            r = rnd.random()
            grid[y][x] = FLOWERS if r < 0.06 else GRASS2 if r < 0.40 else GRASS

    # Keep-clear zones: the mound and the two paths with a margin, so nothing blocks the way.
    def near_way(x, y, margin):
        return (abs(x - BASE) <= margin and y >= BASE - margin and y <= 54 + margin) or \
               (abs(y - BASE) <= margin and x >= BASE - margin) or \
               (abs(x - BASE) <= margin + 1 and abs(y - BASE) <= margin + 1)

    # Ponds and boulder fields.
    for cx, cy, rx, ry in ((14, 46, 6, 4), (48, 14, 5, 6), (12, 12, 4, 3), (50, 50, 4, 5), (22, 24, 3, 2)):
        for y in range(SIZE):
            for x in range(SIZE):
                if ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1 and not near_way(x, y, 4):
                    grid[y][x] = WATER
    for _ in range(70):
        x, y = rnd.randrange(2, SIZE - 2), rnd.randrange(2, SIZE - 2)
        if not near_way(x, y, 4) and grid[y][x] != WATER:
            grid[y][x] = ROCK
    # Patches of bare dirt.
    for _ in range(14):
        cx, cy = rnd.randrange(4, SIZE - 4), rnd.randrange(4, SIZE - 4)
        for y in range(cy - 2, cy + 3):
            for x in range(cx - 2, cx + 3):
                if 0 < x < SIZE - 1 and 0 < y < SIZE - 1 and grid[y][x] in (GRASS, GRASS2) and rnd.random() < 0.6:
                    grid[y][x] = DIRT

    # The paths: north from the mound to a clearing, east to the gate; a winding trail west.
    for y in range(BASE + 2, 55):
        grid[y][BASE] = PATH
    for x in range(BASE + 2, SIZE - 1):
        grid[BASE][x] = PATH
    y = BASE
    for x in range(BASE - 2, 3, -1):
        grid[y][x] = PATH
        if x % 5 == 0:
            y += 1 if math.sin(x) > 0 else -1
            grid[y][x] = PATH
    # The mound's floor.
    for y in range(BASE - 1, BASE + 2):
        for x in range(BASE - 1, BASE + 2):
            grid[y][x] = FLOOR

    # Rocks all round the edge, the gate in the east wall.
    for i in range(SIZE):
        grid[0][i] = grid[SIZE - 1][i] = grid[i][0] = grid[i][SIZE - 1] = ROCK
    grid[GATE_Y][GATE_X] = GATE
    write("map.tiles.txt", grid, "the meadow, 64 x 64 (make-colony-map.py): mound at (32, 32), gate at (63, 32)")


def hollow():
    width, height = 24, 20
    rnd = random.Random(2)
    grid = [[WALL for _ in range(width)] for _ in range(height)]
    cx, cy = 12, 10
    for y in range(1, height - 1):
        for x in range(1, width - 1):
            # A cave: an ellipse with a ragged edge.
            d = ((x - cx) / 11.0) ** 2 + ((y - cy) / 8.5) ** 2
            if d < 1.0 - rnd.random() * 0.18:
                grid[y][x] = FLOOR if rnd.random() < 0.55 else DIRT
    # The way in from the gate, along row 10.
    for x in range(0, 6):
        grid[10][x] = PATH
        grid[9][x] = grid[11][x] = DIRT
    # A few pillars inside.
    for x, y in ((8, 14), (16, 6), (18, 13), (6, 5)):
        grid[y][x] = WALL
    write("chapter2.tiles.txt", grid, "the Red Hollow, 24 x 20 (make-colony-map.py), placed at world (64, 22)")


meadow()
hollow()
