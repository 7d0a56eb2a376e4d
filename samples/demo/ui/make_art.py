#!/usr/bin/env python3
"""Draws demo/DemoAtlas.png: white shapes (a square, a rounded panel, a rounded button) that widgets tint.

Standard library only, so the picture can be redrawn anywhere: python3 samples/demo/ui/make_art.py
"""
import os
import struct
import zlib

WIDTH, HEIGHT = 160, 64


def rounded_alpha(x, y, size, radius):
    """Coverage of pixel (x, y) by a size x size square with corners of the given radius."""
    cx = min(max(x + 0.5, radius), size - radius)
    cy = min(max(y + 0.5, radius), size - radius)
    distance = ((x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2) ** 0.5
    return max(0.0, min(1.0, radius - distance + 0.5))


def pixel(x, y):
    if x < 8 and y < 8:
        return 255
    if 16 <= x < 80:
        return round(255 * rounded_alpha(x - 16, y, 64, 20))
    if 96 <= x < 160:
        return round(255 * rounded_alpha(x - 96, y, 64, 28))
    return 0


def png(width, height, alpha_of):
    rows = b"".join(
        b"\x00" + b"".join(struct.pack("BBBB", 255, 255, 255, alpha_of(x, y)) for x in range(width))
        for y in range(height))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    with open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "demo", "DemoAtlas.png"), "wb") as out:
        out.write(png(WIDTH, HEIGHT, pixel))
