#!/usr/bin/env python3
"""Writes the summon band's soft-edge mask: white, opaque at the top row (next to the band's centre)
and clear at the bottom, smoothly (run from the repo root)."""
import sys

from draw_sample_png import png

def edge(width=4, height=64):
    px = []
    for y in range(height):
        t = 1 - (y + 0.5) / height
        a = round(255 * t * t * (3 - 2 * t))
        px += [255, 255, 255, a] * width
    return png(width, height, px)

if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "content/Effects/Materials/SummonEdge.png"
    with open(out, "wb") as f:
        f.write(edge())
