#!/usr/bin/env python3
"""Writes the night maze page's models and sounds into its bundle source folder
(content/bundles/pages/maze-night): a sphere (the ball and the bombs), a coin, a ring (the goal), and
two short sounds (the coin's pick-up and the bomb's bang). The files are small and committed; run this
again only to change them. Models are glTF 2.0 with their buffer inline, a unit size (1 across), y up;
sounds are 8-bit mono WAV."""

import base64, json, math, os, random, struct, wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "bundles", "pages", "maze-night")


def gltf(name, positions, normals, uvs, triangles):
    # front faces wind counter-clockwise seen from outside: each triangle is turned to agree with its normals
    fixed = []
    for a, b, c in triangles:
        pa, pb, pc = positions[a], positions[b], positions[c]
        u = [pb[i] - pa[i] for i in range(3)]
        v = [pc[i] - pa[i] for i in range(3)]
        cross = [u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0]]
        n = [normals[a][i] + normals[b][i] + normals[c][i] for i in range(3)]
        fixed.append((a, b, c) if sum(cross[i] * n[i] for i in range(3)) >= 0 else (a, c, b))
    data = b"".join(struct.pack("<3f", *p) for p in positions)
    data += b"".join(struct.pack("<3f", *n) for n in normals)
    data += b"".join(struct.pack("<2f", *t) for t in uvs)
    index_at = len(data)
    data += b"".join(struct.pack("<3H", *t) for t in fixed)
    while len(data) % 4:
        data += b"\0"
    count = len(positions)
    lo = [min(p[i] for p in positions) for i in range(3)]
    hi = [max(p[i] for p in positions) for i in range(3)]
    doc = {
        "asset": {"version": "2.0", "generator": "scripts/maze-assets.py"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"mesh": 0, "name": name}],
        "meshes": [{"name": name, "primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3}]}],
        "buffers": [{"byteLength": len(data), "uri": "data:application/octet-stream;base64," + base64.b64encode(data).decode()}],
        "bufferViews": [
            {"buffer": 0, "byteOffset": 0, "byteLength": 12 * count},
            {"buffer": 0, "byteOffset": 12 * count, "byteLength": 12 * count},
            {"buffer": 0, "byteOffset": 24 * count, "byteLength": 8 * count},
            {"buffer": 0, "byteOffset": index_at, "byteLength": 6 * len(fixed)},
        ],
        "accessors": [
            {"bufferView": 0, "componentType": 5126, "count": count, "type": "VEC3", "min": lo, "max": hi},
            {"bufferView": 1, "componentType": 5126, "count": count, "type": "VEC3"},
            {"bufferView": 2, "componentType": 5126, "count": count, "type": "VEC2"},
            {"bufferView": 3, "componentType": 5123, "count": 3 * len(fixed), "type": "SCALAR"},
        ],
    }
    with open(os.path.join(OUT, name + ".gltf"), "w") as f:
        json.dump(doc, f, separators=(",", ":"))


def sphere(bands=10, segments=16):
    ps, ns, ts, tris = [], [], [], []
    for b in range(bands + 1):
        theta = math.pi * b / bands
        for s in range(segments + 1):
            phi = 2 * math.pi * s / segments
            n = (math.sin(theta) * math.cos(phi), math.cos(theta), math.sin(theta) * math.sin(phi))
            ps.append(tuple(0.5 * x for x in n)); ns.append(n); ts.append((s / segments, b / bands))
    for b in range(bands):
        for s in range(segments):
            i = b * (segments + 1) + s
            j = i + segments + 1
            if b > 0: tris.append((i, j, i + 1))
            if b < bands - 1: tris.append((i + 1, j, j + 1))
    gltf("sphere", ps, ns, ts, tris)


def coin(segments=20):
    ps, ns, ts, tris = [], [], [], []
    for y, ny in ((0.5, 1.0), (-0.5, -1.0)):      # the two faces
        centre = len(ps)
        ps.append((0, y, 0)); ns.append((0, ny, 0)); ts.append((0.5, 0.5))
        for s in range(segments + 1):
            a = 2 * math.pi * s / segments
            ps.append((0.5 * math.cos(a), y, 0.5 * math.sin(a))); ns.append((0, ny, 0)); ts.append((0.5 + 0.5 * math.cos(a), 0.5 + 0.5 * math.sin(a)))
        for s in range(segments):
            tris.append((centre, centre + 1 + s, centre + 2 + s))
    rim = len(ps)
    for s in range(segments + 1):
        a = 2 * math.pi * s / segments
        for y in (0.5, -0.5):
            ps.append((0.5 * math.cos(a), y, 0.5 * math.sin(a))); ns.append((math.cos(a), 0, math.sin(a))); ts.append((s / segments, y + 0.5))
    for s in range(segments):
        i = rim + 2 * s
        tris.append((i, i + 1, i + 2)); tris.append((i + 1, i + 3, i + 2))
    gltf("coin", ps, ns, ts, tris)


def ring(major=0.4, minor=0.1, segments=20, sides=8):
    ps, ns, ts, tris = [], [], [], []
    for s in range(segments + 1):
        a = 2 * math.pi * s / segments
        for k in range(sides + 1):
            b = 2 * math.pi * k / sides
            n = (math.cos(b) * math.cos(a), math.sin(b), math.cos(b) * math.sin(a))
            ps.append(((major + minor * math.cos(b)) * math.cos(a), minor * math.sin(b), (major + minor * math.cos(b)) * math.sin(a)))
            ns.append(n); ts.append((s / segments, k / sides))
    for s in range(segments):
        for k in range(sides):
            i = s * (sides + 1) + k
            j = i + sides + 1
            tris.append((i, j, i + 1)); tris.append((i + 1, j, j + 1))
    gltf("ring", ps, ns, ts, tris)


def sound(name, rate, seconds, sample):
    frames = bytes(max(0, min(255, int(128 + 127 * sample(i / rate)))) for i in range(int(rate * seconds)))
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1); w.setsampwidth(1); w.setframerate(rate); w.writeframes(frames)


def coin_sound(t):
    # two bright tones, the second a fourth above the first
    f = 1319 if t < 0.07 else 1760
    return 0.6 * math.sin(2 * math.pi * f * t) * math.exp(-12 * (t if t < 0.07 else t - 0.07))


noise = random.Random(7)
low = [0.0]


def bang_sound(t):
    # noise through a one-pole low-pass that closes as it fades
    low[0] += (0.35 - 0.3 * min(t / 0.6, 1)) * (noise.uniform(-1, 1) - low[0])
    return max(-1, min(1, 2.2 * low[0] * math.exp(-5 * t)))


if __name__ == "__main__":
    sphere(); coin(); ring()
    sound("coin", 11025, 0.24, coin_sound)
    sound("bang", 8000, 0.7, bang_sound)
