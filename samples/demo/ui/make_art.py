#!/usr/bin/env python3
"""Draws demo/DemoAtlas.png and lobby/LobbyAtlas.png (the same picture, one per UI bundle): white shapes (a square, a rounded panel, a rounded button, a soft spark, a
dot, and a frame around a row-sized hole) that widgets tint.

Standard library only, so the picture can be redrawn anywhere: python3 samples/demo/ui/make_art.py
"""
import os
import struct
import zlib

WIDTH, HEIGHT = 600, 192

# The frame: a 580x110 picture at (0, 72) whose 20-pixel border surrounds a 540x70 hole; the gap
# above it keeps the stretched buttons from sampling its top row as a line under them.
FRAME_X, FRAME_Y, FRAME_W, FRAME_H, FRAME_BORDER = 0, 72, 580, 110, 20


def rounded_alpha(x, y, size, radius):
    """Coverage of pixel (x, y) by a size x size square with corners of the given radius."""
    cx = min(max(x + 0.5, radius), size - radius)
    cy = min(max(y + 0.5, radius), size - radius)
    distance = ((x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2) ** 0.5
    return max(0.0, min(1.0, radius - distance + 0.5))


def frame_alpha(x, y):
    """Dim border, a bright line along the hole's edge, the hole itself clear."""
    inside_x = FRAME_BORDER <= x < FRAME_W - FRAME_BORDER
    inside_y = FRAME_BORDER <= y < FRAME_H - FRAME_BORDER
    if inside_x and inside_y:
        return 0
    edge = min(abs(x - FRAME_BORDER + 0.5), abs(x - (FRAME_W - FRAME_BORDER) + 0.5),
               abs(y - FRAME_BORDER + 0.5), abs(y - (FRAME_H - FRAME_BORDER) + 0.5))
    return 255 if edge < 3 else 150


def pixel(x, y):
    if y < 64:
        if x < 8 and y < 8:
            return 255
        if 16 <= x < 80:
            return round(255 * rounded_alpha(x - 16, y, 64, 20))
        if 96 <= x < 160:
            return round(255 * rounded_alpha(x - 96, y, 64, 28))
        if 168 <= x < 200 and y < 32:
            distance = ((x - 184 + 0.5) ** 2 + (y - 16 + 0.5) ** 2) ** 0.5
            return round(255 * max(0.0, 1.0 - distance / 16) ** 2)
        if 208 <= x < 224 and y < 16:
            return round(255 * rounded_alpha(x - 208, y, 16, 8))
        return 0
    if FRAME_X <= x < FRAME_X + FRAME_W and FRAME_Y <= y < FRAME_Y + FRAME_H:
        return frame_alpha(x - FRAME_X, y - FRAME_Y)
    return 0


# The sprites' rectangles, as the atlas descriptions list them.
SPRITES = [(0, 0, 8, 8), (16, 0, 64, 64), (96, 0, 64, 64), (168, 0, 32, 32), (208, 0, 16, 16),
           (FRAME_X, FRAME_Y, FRAME_W, FRAME_H)]


def extruded(alpha_of, margin=2):
    """The picture with each sprite's edge pixels copied outwards into the clear gutter round it:
    a sprite drawn stretched samples half a texel past its edge, which would otherwise blend in the
    gutter's clear pixels (or a neighbour's) and fade its edges."""
    owned = {(x, y) for x0, y0, w, h in SPRITES for y in range(y0, y0 + h) for x in range(x0, x0 + w)}
    edges = {}
    for x0, y0, w, h in SPRITES:
        for y in range(max(0, y0 - margin), min(HEIGHT, y0 + h + margin)):
            for x in range(max(0, x0 - margin), min(WIDTH, x0 + w + margin)):
                if (x, y) not in owned:
                    near = (min(max(x, x0), x0 + w - 1), min(max(y, y0), y0 + h - 1))
                    distance = max(abs(near[0] - x), abs(near[1] - y))
                    # Where two sprites' gutters meet, the nearer sprite continues.
                    if (x, y) not in edges or distance < edges[(x, y)][0]:
                        edges[(x, y)] = (distance, near)
    edges = {at: near for at, (_, near) in edges.items()}
    return lambda x, y: alpha_of(*edges.get((x, y), (x, y)))


def png(width, height, alpha_of):
    rows = b"".join(
        b"\x00" + b"".join(struct.pack("BBBB", 255, 255, 255, alpha_of(x, y)) for x in range(width))
        for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    picture = png(WIDTH, HEIGHT, extruded(pixel))
    here = os.path.dirname(os.path.abspath(__file__))
    for folder, name in (("demo", "DemoAtlas.png"), ("lobby", "LobbyAtlas.png")):
        with open(os.path.join(here, folder, name), "wb") as out:
            out.write(picture)
