#!/usr/bin/env python3
"""Writes the battle scene's meshes and ground texture into content/Battle/ (run from the repo root).

Meshes are the engine's mesh files: flat JSON arrays. Front faces wind so that the cross product of
(b - a) and (c - a) points out of the shape, as the engine's own primitives do.
"""
import json, math, os, sys

from draw_sample_png import png

ROOT = sys.argv[1] if len(sys.argv) > 1 else "content/Battle"


def sub(a, b): return (a[0] - b[0], a[1] - b[1], a[2] - b[2])
def cross(a, b): return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])
def dot(a, b): return a[0] * b[0] + a[1] * b[1] + a[2] * b[2]


class Mesh:
    def __init__(self, name):
        self.name, self.p, self.n, self.uv, self.t = name, [], [], [], []

    def vertex(self, p, n, uv):
        self.p.append(p); self.n.append(n); self.uv.append(uv)
        return len(self.p) - 1

    def triangle(self, a, b, c, outward):
        f = cross(sub(self.p[b], self.p[a]), sub(self.p[c], self.p[a]))
        self.t += [a, b, c] if dot(f, outward) >= 0 else [a, c, b]

    def box(self, center, size):
        cx, cy, cz = center
        hx, hy, hz = size[0] / 2, size[1] / 2, size[2] / 2
        for axis in range(3):
            for sign in (-1, 1):
                n = [0, 0, 0]; n[axis] = sign
                u = [0, 0, 0]; u[(axis + 1) % 3] = 1
                v = [0, 0, 0]; v[(axis + 2) % 3] = 1
                h = (hx, hy, hz)
                corners = []
                for su, sv in ((-1, -1), (1, -1), (1, 1), (-1, 1)):
                    p = [center[i] + n[i] * h[i] + u[i] * su * h[i] + v[i] * sv * h[i] for i in range(3)]
                    corners.append(self.vertex(tuple(p), tuple(n), ((su + 1) / 2, (sv + 1) / 2)))
                self.triangle(corners[0], corners[1], corners[2], n)
                self.triangle(corners[2], corners[3], corners[0], n)

    def json(self, extra=None):
        d = {
            "name": self.name,
            "positions": [round(c, 4) for p in self.p for c in p],
            "normals": [round(c, 4) for p in self.n for c in p],
            "uv": [round(c, 4) for p in self.uv for c in p],
            "triangles": self.t,
        }
        d.update(extra or {})
        return json.dumps(d, separators=(",", ":"))


def ground():
    m = Mesh("Ground")
    cells, size = 8, 64.0
    for z in range(cells + 1):
        for x in range(cells + 1):
            m.vertex((-size / 2 + size * x / cells, 0.0, -size / 2 + size * z / cells), (0, 1, 0), (x / cells, z / cells))
    for z in range(cells):
        for x in range(cells):
            i = z * (cells + 1) + x
            m.triangle(i, i + cells + 1, i + cells + 2, (0, 1, 0))
            m.triangle(i + cells + 2, i + 1, i, (0, 1, 0))
    return m.json()


def knight():
    m = Mesh("Knight")
    m.box((0, 0.45, 0), (0.3, 0.9, 0.3))       # legs
    m.box((0, 1.2, 0), (0.7, 0.7, 0.4))        # body
    m.box((0, 1.75, 0), (0.36, 0.36, 0.36))    # head
    m.box((0.5, 1.15, 0), (0.18, 0.7, 0.18))   # arm
    m.box((-0.5, 1.15, 0), (0.18, 0.7, 0.18))  # arm
    return m.json()


def guard():
    # A six-sided tower with a pointed top.
    m = Mesh("Guard")
    sides, r, h = 6, 0.45, 1.4
    for s in range(sides):
        a0, a1 = 2 * math.pi * s / sides, 2 * math.pi * (s + 1) / sides
        p0 = (r * math.sin(a0), 0.0, r * math.cos(a0)); p1 = (r * math.sin(a1), 0.0, r * math.cos(a1))
        q0 = (p0[0], h, p0[2]); q1 = (p1[0], h, p1[2])
        mid = (a0 + a1) / 2
        n = (math.sin(mid), 0.0, math.cos(mid))
        i = [m.vertex(p, n, (s / sides, y)) for p, y in ((p0, 0), (p1, 0), (q1, 1), (q0, 1))]
        m.triangle(i[0], i[1], i[2], n); m.triangle(i[2], i[3], i[0], n)
        top = (0.0, h + 0.6, 0.0)
        tn = (math.sin(mid), 0.6, math.cos(mid))
        j = [m.vertex(p, tn, (0.5, 1)) for p in (q0, q1, top)]
        m.triangle(j[0], j[1], j[2], tn)
    return m.json()


def serpent():
    # A tube standing on its base, bent by two bones: the lower at the base, the upper one unit up.
    m = Mesh("Serpent")
    rings, slices, height, r = 12, 10, 2.2, 0.28
    weights = []
    for k in range(rings + 1):
        y = height * k / rings
        for s in range(slices + 1):
            a = 2 * math.pi * s / slices
            n = (math.sin(a), 0.0, math.cos(a))
            m.vertex((r * n[0], y, r * n[2]), n, (s / slices, k / rings))
            upper = min(max((y - 0.7) / 0.6, 0.0), 1.0)
            weights += [0, round(1 - upper, 4), 1, round(upper, 4)]
    for k in range(rings):
        for s in range(slices):
            i = k * (slices + 1) + s
            c = m.p[i]
            out = (c[0], 0.0, c[2])
            m.triangle(i, i + 1, i + slices + 2, out)
            m.triangle(i, i + slices + 2, i + slices + 1, out)
    identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1]
    upper_bind = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1]
    return m.json({"bonesPerVertex": 2, "boneWeights": weights, "bindPoses": identity + upper_bind})


def ground_texture(size=64, check=4):
    # Bundled textures clamp at their edges: the checks are drawn into the image, not repeated.
    px = []
    for y in range(size):
        for x in range(size):
            light = ((x // check) + (y // check)) % 2 == 0
            v = 235 if light else 190
            px += [v, v, v, 255]
    return png(size, size, px)


if __name__ == "__main__":
    os.makedirs(os.path.join(ROOT, "Meshes"), exist_ok=True)
    for name, text in (("Ground", ground()), ("Knight", knight()), ("Guard", guard()), ("Serpent", serpent())):
        with open(os.path.join(ROOT, "Meshes", name + ".mesh"), "w") as f:
            f.write(text + "\n")
    with open(os.path.join(ROOT, "Materials", "Ground.png"), "wb") as f:
        f.write(ground_texture())
