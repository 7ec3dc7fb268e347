#!/usr/bin/env python3
"""Draws the launch screens' sample art into content/Launch/Textures: five backgrounds, the
loading circle, the 18+ badge and the slider's track and fill, all simple shapes."""
import math, os, struct, sys, zlib

def png(width, height, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    rows = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    ihdr = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")

def mix(a, b, t):
    return [int(round(a[i] + (b[i] - a[i]) * t)) for i in range(len(a))]

def background(top, bottom, sun, w=128, h=72):
    px = []
    sx, sy, sr = w * 0.72, h * 0.3, h * 0.18
    for y in range(h):
        base = mix(top, bottom, y / (h - 1))
        for x in range(w):
            c = base
            d = math.hypot(x - sx, y - sy)
            if d < sr * 2:
                c = mix(c, sun, max(0.0, 1 - d / (sr * 2)) ** 2)
            # a low hill line across the lower third
            hill = h * 0.75 - math.sin(x / w * math.pi * 2) * h * 0.06
            if y > hill:
                c = mix(c, [20, 30, 40], 0.5)
            px += c + [255]
    return png(w, h, px)

def ring(size, outer, inner, colour):
    px = []
    c = (size - 1) / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x - c, y - c)
            a = max(0.0, min(1.0, outer - d + 0.5)) * max(0.0, min(1.0, d - inner + 0.5))
            px += colour + [int(255 * a)]
    return png(size, size, px)

def badge(size=48):
    px = []
    c = (size - 1) / 2
    for y in range(size):
        for x in range(size):
            d = math.hypot(x - c, y - c)
            if d <= c - 4:
                px += [200, 30, 30, 255]
            elif d <= c - 1:
                px += [255, 255, 255, 255]
            elif d <= c:
                px += [200, 30, 30, 255]
            else:
                px += [0, 0, 0, 0]
    return png(size, size, px)

def bar(w, h, colour, edge):
    px = []
    for y in range(h):
        for x in range(w):
            px += (edge if y in (0, h - 1) else colour) + [255]
    return png(w, h, px)

ART = {
    "LoadingBg0.png": lambda: background([40, 70, 140], [200, 150, 90], [255, 240, 180]),
    "LoadingBg1.png": lambda: background([20, 90, 80], [160, 200, 120], [230, 255, 200]),
    "LoadingBg2.png": lambda: background([90, 30, 60], [230, 120, 80], [255, 210, 150]),
    "LoadingBg3.png": lambda: background([30, 30, 60], [90, 90, 150], [220, 220, 255]),
    "LoadingBg4.png": lambda: background([110, 80, 20], [240, 200, 110], [255, 250, 210]),
    "Circle.png": lambda: ring(64, 31, 24, [255, 255, 255]),
    "Badge18.png": badge,
    "SliderTrack.png": lambda: bar(32, 8, [40, 40, 50], [90, 90, 100]),
    "SliderFill.png": lambda: bar(32, 8, [250, 200, 60], [255, 240, 160]),
}

if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "content/Launch/Textures"
    os.makedirs(out, exist_ok=True)
    for name, draw in ART.items():
        with open(os.path.join(out, name), "wb") as f:
            f.write(draw())
