#!/usr/bin/env python3
"""Draws the sample badge texture of content/ (a 16x16 RGBA PNG): a ring on a transparent ground."""
import struct, sys, zlib

def png(width, height, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    rows = b"".join(b"\x00" + bytes(pixels[y * width * 4:(y + 1) * width * 4]) for y in range(height))
    ihdr = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", ihdr) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")

def badge(size=16):
    px = []
    c = (size - 1) / 2
    for y in range(size):
        for x in range(size):
            d = ((x - c) ** 2 + (y - c) ** 2) ** 0.5
            if d <= c - 3:
                px += [250, 200, 40, 255]      # gold face
            elif d <= c:
                px += [150, 60, 20, 255]       # dark rim
            else:
                px += [0, 0, 0, 0]
    return png(size, size, px)

if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "content/UI/Textures/Badge.png"
    with open(out, "wb") as f:
        f.write(badge())
