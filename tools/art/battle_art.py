#!/usr/bin/env python3
"""Draws the battle's sprites (samples/hall/Battle/*.png) from shapes: run it again after a change."""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "samples", "hall", "Battle")


def png(path, w, h, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, h - 1 - y)) for x in range(w)) for y in range(h))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def disc(cx, cy, r, x, y):
    return math.hypot(x + 0.5 - cx, y + 0.5 - cy) <= r


def enemy(x, y):
    # A green walker: round head, dark eyes, a red mouth, pale outline (y grows upwards).
    if disc(32, 32, 29, x, y):
        if disc(22, 40, 6, x, y) or disc(42, 40, 6, x, y):
            return (20, 24, 20, 255)
        if 20 <= x <= 44 and 16 <= y <= 21:
            return (170, 30, 40, 255)
        if not disc(32, 32, 26, x, y):
            return (210, 240, 190, 255)
        return (96, 168, 72, 255)
    return (0, 0, 0, 0)


def bullet(x, y):
    if disc(12, 12, 11, x, y):
        return (255, 250, 200, 255) if disc(10, 14, 5, x, y) else (250, 196, 40, 255)
    return (0, 0, 0, 0)



png(os.path.join(OUT, "enemy.png"), 64, 64, enemy)
png(os.path.join(OUT, "bullet.png"), 24, 24, bullet)
