#!/usr/bin/env python3
"""Draws the hall's own art from shapes: backgrounds, panels, buttons, game icons (samples/hall/Images)
and the dev server's head images (tools/DevServer/Heads). Run it again after a change; it needs only Python."""
import json, math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
IMAGES = os.path.join(HERE, "..", "..", "samples", "hall", "Images")
HEADS = os.path.join(HERE, "..", "DevServer", "Heads")


def png(path, w, h, pixel):
    """pixel(x, y) with y growing upwards gives (r, g, b, a) in 0..255."""
    rows = bytearray()
    for row in range(h):
        y = h - 1 - row
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))


def clamp(v):
    return max(0, min(255, int(round(v))))


def sidecar(path, name, w, h, border):
    with open(path[:-4] + ".sprites.json", "w") as f:
        json.dump({"pixelsPerUnit": 100, "sprites": [{"name": name, "rect": [0, 0, w, h], "border": [border] * 4}]}, f)
        f.write("\n")


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def rrect(x, y, w, h, r):
    """Signed distance to a rounded rectangle of size w x h with corner radius r (negative inside)."""
    qx = abs(x + 0.5 - w / 2) - (w / 2 - r)
    qy = abs(y + 0.5 - h / 2) - (h / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def cover(d):
    """Coverage of an edge at signed distance d: one pixel of anti-aliasing."""
    return max(0.0, min(1.0, 0.5 - d))


def over(top, bottom):
    ta = top[3] / 255
    ba = bottom[3] / 255
    a = ta + ba * (1 - ta)
    if a <= 0:
        return (0, 0, 0, 0)
    rgb = [(top[i] * ta + bottom[i] * ba * (1 - ta)) / a for i in range(3)]
    return (rgb[0], rgb[1], rgb[2], a * 255)


def panel(w, h, r, fill_top, fill_bottom, edge, edge_width=3):
    def pixel(x, y):
        d = rrect(x, y, w, h, r)
        body = mix(fill_bottom, fill_top, y / (h - 1))
        c = (*body[:3], 255 * cover(d))
        rim = cover(d) * (1 - cover(d + edge_width))
        if rim > 0:
            c = over((*edge[:3], 255 * rim), c)
        # a soft highlight along the top edge
        if y > h - r and cover(d + edge_width) > 0:
            c = over((255, 255, 255, 28 * cover(d + edge_width)), c)
        return c
    return pixel


def background(w, h, top, bottom, glow):
    def pixel(x, y):
        t = y / (h - 1)
        c = mix(bottom, top, t)
        gx, gy, gr, gc = glow
        g = max(0.0, 1 - math.hypot(x - gx * w, y - gy * h) / (gr * w))
        c = mix(c, gc, g * g * 0.55)
        # faint diagonal stripes
        if (x + y) // 6 % 9 == 0:
            c = mix(c, (255, 255, 255), 0.035)
        return (*c, 255)
    return pixel


def disc(cx, cy, r, x, y):
    return cover(math.hypot(x + 0.5 - cx, y + 0.5 - cy) - r)


ICON_COLOURS = [
    ((231, 76, 60), (150, 30, 30)), ((46, 160, 120), (20, 90, 70)), ((52, 152, 219), (25, 70, 150)),
    ((155, 89, 182), (80, 40, 110)), ((241, 196, 15), (180, 120, 10)), ((230, 126, 34), (150, 70, 20)),
    ((26, 188, 156), (15, 100, 90)), ((236, 64, 122), (140, 25, 70)),
]


def icon_symbol(i, x, y, s):
    """Coverage of the white symbol of icon i at (x, y) in an s x s icon."""
    c = s / 2
    u, v = (x + 0.5 - c) / s, (y + 0.5 - c) / s
    if i == 0:  # a playing card with a heart
        card = cover(rrect(x - s * 0.28, y - s * 0.2, s * 0.44, s * 0.6, s * 0.06))
        heart = cover((math.hypot(u + 0.07, v - 0.03) - 0.08) * s) + cover((math.hypot(u - 0.07, v - 0.03) - 0.08) * s)
        tri = cover((v + 0.16 - (0.13 - abs(u)) * 1.4) * -s) if -0.15 < v < 0.05 else 0
        return card, min(1, heart + tri)
    if i == 1:  # a tile with a dot circle
        tile = cover(rrect(x - s * 0.3, y - s * 0.2, s * 0.4, s * 0.6, s * 0.06))
        dot = cover(abs(math.hypot(u + 0.0, v) - 0.11) * s - 0.03 * s)
        return tile, dot
    if i == 2:  # a fish
        body = cover((math.hypot(u * 0.8 + 0.03, v * 1.5) - 0.2) * s)
        tail = cover((abs(v) - (u - 0.16) * 1.1) * s) if 0.16 < u < 0.36 else 0
        eye = disc(c - s * 0.1, c + s * 0.03, s * 0.035, x, y)
        return min(1, body + tail), eye
    if i == 3:  # a chess piece
        ring = cover((math.hypot(u, v) - 0.27) * s)
        inner = cover(abs(math.hypot(u, v) - 0.2) * s - 0.015 * s)
        return ring, inner
    if i == 4:  # a spade-like fan of three cards
        fan = 0
        for k in (-1, 0, 1):
            a = k * 0.35
            ru, rv = u * math.cos(a) - v * math.sin(a), u * math.sin(a) + v * math.cos(a)
            fan = max(fan, cover((max(abs(ru) - 0.1, abs(rv) - 0.2)) * s))
        return fan, 0
    if i == 5:  # five-in-a-row stones on a grid
        grid = 1 if (abs(u * 5 % 1 - 0.5) < 0.04 or abs(v * 5 % 1 - 0.5) < 0.04) and abs(u) < 0.32 and abs(v) < 0.32 else 0
        stones = sum(disc(c + s * k * 0.12, c + s * k * 0.12, s * 0.055, x, y) for k in (-2, -1, 0, 1, 2))
        return grid * 0.6, min(1, stones)
    if i == 6:  # a poker chip
        chip = cover((math.hypot(u, v) - 0.28) * s)
        notch = 1 if chip > 0 and (math.atan2(v, u) * 8 / math.pi) % 2 < 1 and math.hypot(u, v) > 0.21 else 0
        return chip, notch
    # three candies in a row
    cand = sum(disc(c + s * k * 0.2, c, s * 0.1, x, y) for k in (-1, 0, 1))
    return min(1, cand), 0


def icon(i, s):
    light, dark = ICON_COLOURS[i]

    def pixel(x, y):
        d = rrect(x, y, s, s, s * 0.2)
        c = (*mix(dark, light, y / (s - 1)), 255 * cover(d))
        rim = cover(d) * (1 - cover(d + 3))
        c = over((255, 255, 255, 90 * rim), c)
        a, b = icon_symbol(i, x, y, s)
        c = over((255, 255, 255, 235 * a * cover(d)), c)
        c = over((*dark, 255 * b * cover(d)), c)
        return c
    return pixel


HEAD_COLOURS = [(240, 180, 120), (200, 150, 110), (250, 205, 160), (170, 120, 90), (235, 190, 150), (210, 170, 130)]
HAIR = [(40, 30, 30), (120, 70, 30), (30, 30, 60), (200, 160, 60), (90, 40, 40), (20, 20, 20)]
BACK = [(90, 140, 220), (120, 200, 160), (230, 130, 150), (160, 120, 220), (240, 180, 90), (100, 190, 210)]


def head(i, s):
    skin, hair, back = HEAD_COLOURS[i], HAIR[i], BACK[i]
    c = s / 2

    def pixel(x, y):
        out = (*back, 255)
        out = over((*hair, 255 * disc(c, c * 1.02, s * 0.3, x, y)), out)
        face = disc(c, c * 0.92, s * 0.25, x, y)
        out = over((*skin, 255 * face), out)
        out = over((*hair, 255 * disc(c, c * 1.25, s * 0.22, x, y) * (1 if y > c * 1.08 else 0)), out)
        for ex in (-0.09, 0.09):
            out = over((40, 30, 30, 255 * disc(c + ex * s, c * 0.95, s * 0.03, x, y)), out)
        smile = cover(abs(math.hypot(x + 0.5 - c, y + 0.5 - c * 0.95) - s * 0.13) - s * 0.012) * (1 if y < c * 0.82 else 0)
        out = over((170, 60, 60, 255 * smile), out)
        out = over((*mix(back, (255, 255, 255), 0.4), 255 * disc(c, -s * 0.28, s * 0.5, x, y)), out)
        return out
    return pixel


def main():
    os.makedirs(IMAGES, exist_ok=True)
    os.makedirs(HEADS, exist_ok=True)
    png(os.path.join(IMAGES, "bg_lobby.png"), 320, 180,
        background(320, 180, (38, 26, 84), (14, 18, 44), (0.75, 0.8, 0.6, (120, 60, 160))))
    png(os.path.join(IMAGES, "bg_login.png"), 320, 180,
        background(320, 180, (20, 60, 110), (10, 14, 36), (0.3, 0.7, 0.6, (40, 120, 180))))
    png(os.path.join(IMAGES, "bg_battle.png"), 320, 180,
        background(320, 180, (40, 70, 50), (20, 28, 22), (0.5, 0.9, 0.7, (90, 120, 70))))
    for name, top, bottom, edge in [
        ("panel", (46, 40, 92), (28, 24, 60), (150, 120, 230)),
        ("panel_dark", (22, 22, 44), (14, 14, 30), (80, 80, 140)),
        ("button_gold", (255, 214, 102), (222, 150, 40), (255, 240, 190)),
        ("button_blue", (90, 170, 250), (40, 100, 210), (190, 225, 255)),
        ("button_green", (110, 215, 130), (40, 150, 80), (200, 250, 210)),
        ("button_red", (245, 110, 110), (190, 50, 60), (255, 200, 200)),
        ("field", (250, 250, 255), (226, 228, 240), (160, 160, 200)),
        ("item", (60, 54, 112), (40, 36, 82), (110, 96, 190)),
    ]:
        path = os.path.join(IMAGES, name + ".png")
        png(path, 64, 64, panel(64, 64, 16, top, bottom, edge))
        sidecar(path, name, 64, 64, 20)
    for i in range(8):
        png(os.path.join(IMAGES, f"icon_{i}.png"), 96, 96, icon(i, 96))
    png(os.path.join(IMAGES, "avatar_ring.png"), 128, 128,
        lambda x, y: (255, 214, 102, 255 * cover(abs(math.hypot(x + 0.5 - 64, y + 0.5 - 64) - 60) - 3)))
    png(os.path.join(IMAGES, "dot.png"), 32, 32, lambda x, y: (255, 255, 255, 255 * disc(16, 16, 14, x, y)))
    for i in range(6):
        png(os.path.join(HEADS, f"{i}.png"), 128, 128, head(i, 128))


if __name__ == "__main__":
    main()
