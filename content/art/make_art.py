#!/usr/bin/env python3
"""Draws the launcher's own art (logo, backgrounds) pixel by pixel and writes them as PNG files.

Run from this folder: python3 make_art.py. Only the standard library is used.
"""
import math
import random
import struct
import zlib


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x, y)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 9)))
        f.write(chunk(b"IEND", b""))


def clamp(v):
    return max(0, min(255, int(round(v))))


def smooth(edge0, edge1, x):
    t = max(0.0, min(1.0, (x - edge0) / (edge1 - edge0)))
    return t * t * (3 - 2 * t)


def seg_dist(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def mix(c0, c1, t):
    return tuple(a + (b - a) * t for a, b in zip(c0, c1))


# Logo: a gold-rimmed hexagonal crest with a stylised "K" and a star above it.
def logo(x, y):
    w = h = 512
    cx, cy = w / 2, h / 2
    px, py = x + 0.5 - cx, y + 0.5 - cy
    # Hexagon distance (pointy top).
    q = abs(px), abs(py)
    hex_d = max(q[0] * math.cos(math.pi / 6) + q[1] * 0.5, q[1]) - 200
    out = (0, 0, 0, 0)
    if hex_d < 14:
        # Rim: gold with a light sweep.
        sweep = 0.5 + 0.5 * math.sin((px - py) / 90)
        rim = mix((176, 120, 38), (255, 214, 120), sweep)
        inner_t = smooth(-40, 200, -hex_d)
        body = mix((24, 44, 92), (10, 18, 44), inner_t * 0.6 + (py + 200) / 800)
        body_a = 1 - smooth(-16, -10, hex_d)
        rim_a = 1 - smooth(10, 14, hex_d)
        c = mix(rim, body, body_a)
        out = (c[0], c[1], c[2], 255 * rim_a)
        # The K: a stem and two arms, gold, with a soft glow.
        d = min(seg_dist(px, py, -70, -110, -70, 110),
                seg_dist(px, py, -60, 5, 80, -110),
                seg_dist(px, py, -30, -25, 85, 110))
        glow = (1 - smooth(0, 60, d)) * 0.35
        c = mix((out[0], out[1], out[2]), (120, 190, 255), glow * body_a)
        k = 1 - smooth(20, 24, d)
        c = mix(c, mix((255, 236, 170), (214, 150, 50), (py + 110) / 220), k)
        # A four-pointed star above the K.
        sx, sy = px - 70, py + 150
        star = abs(sx) * abs(sy)
        s = (1 - smooth(60, 140, star)) * (1 - smooth(20, 34, math.hypot(sx, sy)))
        c = mix(c, (255, 255, 240), s)
        out = (c[0], c[1], c[2], out[3])
    return out


# Launch background: a night sky over layered mountains, darker at the bottom for the texts.
def background(x, y):
    w, h = 1280, 720
    u, v = x / w, y / h
    sky = mix((18, 30, 68), (8, 10, 24), v)
    glow = math.exp(-((u - 0.5) ** 2 * 6 + (v - 0.38) ** 2 * 14))
    c = mix(sky, (70, 96, 170), glow * 0.55)
    if (x, y) in STARS:
        c = mix(c, (230, 236, 255), STARS[(x, y)])
    ridge1 = 0.62 + 0.06 * math.sin(u * 7.0 + 1.3) + 0.03 * math.sin(u * 23.0)
    ridge2 = 0.72 + 0.05 * math.sin(u * 5.0 + 4.0) + 0.02 * math.sin(u * 31.0 + 2)
    if v > ridge1:
        c = mix((28, 36, 66), (14, 18, 36), min(1, (v - ridge1) * 3))
    if v > ridge2:
        c = mix((12, 16, 30), (6, 8, 16), min(1, (v - ridge2) * 3))
    return (c[0], c[1], c[2], 255)


# Fixed star positions: a seeded generator, so every run draws the same sky.
_rng = random.Random(7391)
STARS = {(_rng.randrange(1280), _rng.randrange(430)): _rng.uniform(0.3, 0.9) for _ in range(220)}

if __name__ == "__main__":
    write_png("logo.png", 512, 512, logo)
    write_png("launch_background.png", 1280, 720, background)
