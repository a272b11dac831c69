#!/usr/bin/env python3
"""Draws the sample hall's skeleton character (flat shapes) as PNGs: python3 tools/art/make_hero.py OUTDIR."""
import math
import struct
import sys
import zlib


def png(path, w, h, px):
    raw = b"".join(b"\x00" + bytes(px[y * w * 4:(y + 1) * w * 4]) for y in range(h))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = bytearray(w * h * 4)

    def shape(self, inside, rgb, edge=1.2):
        # inside(x, y) gives a signed distance (negative inside); a soft edge keeps outlines smooth.
        for y in range(self.h):
            for x in range(self.w):
                d = inside(x + 0.5, y + 0.5)
                a = max(0.0, min(1.0, 0.5 - d / edge))
                if a <= 0:
                    continue
                i = (y * self.w + x) * 4
                da = self.px[i + 3] / 255.0
                out = a + da * (1 - a)
                for c in range(3):
                    self.px[i + c] = int((rgb[c] * a + self.px[i + c] * da * (1 - a)) / out) if out > 0 else 0
                self.px[i + 3] = int(out * 255)

    def circle(self, cx, cy, r, rgb):
        self.shape(lambda x, y: math.hypot(x - cx, y - cy) - r, rgb)

    def capsule(self, x0, y0, x1, y1, r, rgb):
        def d(x, y):
            vx, vy = x1 - x0, y1 - y0
            t = max(0.0, min(1.0, ((x - x0) * vx + (y - y0) * vy) / (vx * vx + vy * vy)))
            return math.hypot(x - (x0 + vx * t), y - (y0 + vy * t)) - r
        self.shape(d, rgb)

    def rounded(self, x0, y0, x1, y1, r, rgb):
        def d(x, y):
            qx = max(x0 + r - x, 0, x - (x1 - r))
            qy = max(y0 + r - y, 0, y - (y1 - r))
            return math.hypot(qx, qy) - r
        self.shape(d, rgb)

    def save(self, path):
        png(path, self.w, self.h, self.px)


SKIN = (248, 214, 178)
INK = (40, 36, 48)
SHIRT = (70, 130, 220)
TROUSERS = (50, 60, 90)
HAT = (220, 70, 60)


def head(blink):
    c = Canvas(64, 64)
    c.circle(32, 34, 26, SKIN)
    c.rounded(8, 4, 56, 18, 6, HAT)
    if blink:
        c.capsule(20, 36, 26, 36, 1.6, INK)
        c.capsule(38, 36, 44, 36, 1.6, INK)
    else:
        c.circle(23, 35, 3.5, INK)
        c.circle(41, 35, 3.5, INK)
    c.capsule(25, 47, 39, 47, 1.8, (190, 80, 80))
    return c


def main(out):
    head(False).save(f"{out}/head.png")
    head(True).save(f"{out}/head-blink.png")
    torso = Canvas(64, 84)
    torso.rounded(4, 2, 60, 82, 14, SHIRT)
    torso.rounded(26, 8, 38, 76, 4, (240, 200, 80))
    torso.save(f"{out}/torso.png")
    arm = Canvas(20, 64)
    arm.capsule(10, 10, 10, 46, 8, SHIRT)
    arm.circle(10, 53, 8, SKIN)
    arm.save(f"{out}/arm.png")
    leg = Canvas(24, 70)
    leg.capsule(12, 10, 12, 56, 10, TROUSERS)
    leg.rounded(2, 58, 24, 70, 4, INK)
    leg.save(f"{out}/leg.png")


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else ".")
