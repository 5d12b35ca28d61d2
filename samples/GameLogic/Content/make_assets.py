#!/usr/bin/env python3
"""Draws the sample game's hero portraits and its click sound. Run from this folder: python3 make_assets.py.

Only the standard library is used; the output is deterministic.
"""
import math
import struct
import wave
import zlib


def write_png(path, width, height, pixel):
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            rows += bytes(max(0, min(255, int(c))) for c in pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(bytes(rows), 9)))
        f.write(chunk(b"IEND", b""))


def portrait(hue, sides):
    size = 128
    base = [(230, 120, 60), (70, 150, 230), (120, 200, 110)][hue]

    def pixel(x, y):
        cx, cy = x - size / 2 + 0.5, y - size / 2 + 0.5
        r = math.hypot(cx, cy) / (size / 2)
        angle = math.atan2(cy, cx)
        # A soft disc with a polygon emblem in the middle.
        edge = math.cos(math.pi / sides) / math.cos((angle % (2 * math.pi / sides)) - math.pi / sides)
        inside = r < 0.45 * edge
        shade = 1.0 - 0.5 * r
        if r > 1.0:
            return (0, 0, 0, 0)
        if inside:
            return (255, 245, 220, 255)
        return (base[0] * shade, base[1] * shade, base[2] * shade, 255)

    return size, size, pixel


for i, sides in enumerate((3, 4, 6)):
    write_png(f"Resources/UI/Heroes/hero_{i + 1}.png", *portrait(i, sides))

rate = 22050
with wave.open("Resources/Sounds/click.wav", "wb") as w:
    w.setnchannels(1)
    w.setsampwidth(2)
    w.setframerate(rate)
    frames = bytearray()
    for n in range(int(rate * 0.06)):
        t = n / rate
        value = math.sin(2 * math.pi * 1800 * t) * math.exp(-t * 60) * 0.6
        frames += struct.pack("<h", int(value * 32767))
    w.writeframes(bytes(frames))
