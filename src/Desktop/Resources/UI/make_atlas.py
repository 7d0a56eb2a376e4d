#!/usr/bin/env python3
"""Draws LaunchAtlas.png: white shapes that the widgets tint. Standard library only.

Run from this folder: python3 make_atlas.py. The rectangles must match LaunchAtlas.atlas.json.
"""
import struct
import zlib

WIDTH, HEIGHT = 256, 128
pixels = [[(0, 0, 0, 0)] * WIDTH for _ in range(HEIGHT)]


def coverage(px, py, w, h, radius):
    """Share (0..1) of the pixel at (px, py) inside a w x h rounded rectangle, 4x4 samples."""
    inside = 0
    for sy in range(4):
        for sx in range(4):
            x = px + (sx + 0.5) / 4
            y = py + (sy + 0.5) / 4
            cx = min(max(x, radius), w - radius)
            cy = min(max(y, radius), h - radius)
            if (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2:
                inside += 1
    return inside / 16


def rounded(x0, y0, w, h, radius, shade_top=1.0, shade_bottom=1.0):
    for py in range(h):
        shade = shade_top + (shade_bottom - shade_top) * py / max(1, h - 1)
        level = round(255 * shade)
        for px in range(w):
            a = coverage(px, py, w, h, radius)
            if a > 0:
                pixels[y0 + py][x0 + px] = (level, level, level, round(255 * a))


def gradient(x0, y0, w, h):
    for py in range(h):
        a = round(255 * (1 - py / (h - 1)) ** 1.5)
        for px in range(w):
            pixels[y0 + py][x0 + px] = (255, 255, 255, a)


rounded(0, 0, 8, 8, 0.01)                                   # white
rounded(16, 0, 64, 64, 20)                                  # panel
rounded(96, 0, 64, 64, 28, shade_top=1.0, shade_bottom=0.82)  # button
rounded(176, 0, 64, 64, 32)                                 # disc
gradient(248, 0, 8, 64)                                     # vgrad
rounded(0, 72, 128, 24, 12)                                 # bar
# The fill stretches to any width, which would taper rounded ends to points: its ends are square.
rounded(0, 104, 256, 20, 0.01, shade_top=1.0, shade_bottom=0.8)  # barfill


def extrude(rects, margin=2):
    """Copies each sprite's edge pixels outwards into the clear gutter round it: a sprite drawn
    stretched samples half a texel past its edge, which would otherwise blend in the gutter's
    clear pixels (or a neighbour's) and fade its edges."""
    owned = {(x, y) for x0, y0, w, h in rects for y in range(y0, y0 + h) for x in range(x0, x0 + w)}
    for x0, y0, w, h in rects:
        for y in range(max(0, y0 - margin), min(HEIGHT, y0 + h + margin)):
            for x in range(max(0, x0 - margin), min(WIDTH, x0 + w + margin)):
                if (x, y) not in owned:
                    pixels[y][x] = pixels[min(max(y, y0), y0 + h - 1)][min(max(x, x0), x0 + w - 1)]


extrude([(0, 0, 8, 8), (16, 0, 64, 64), (96, 0, 64, 64), (176, 0, 64, 64), (248, 0, 8, 64),
         (0, 72, 128, 24), (0, 104, 256, 20)])


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)


raw = b"".join(b"\x00" + bytes(c for p in row for c in p) for row in pixels)
png = (b"\x89PNG\r\n\x1a\n"
       + chunk(b"IHDR", struct.pack(">IIBBBBB", WIDTH, HEIGHT, 8, 6, 0, 0, 0))
       + chunk(b"IDAT", zlib.compress(raw, 9))
       + chunk(b"IEND", b""))
with open("LaunchAtlas.png", "wb") as f:
    f.write(png)
