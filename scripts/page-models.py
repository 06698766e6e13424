#!/usr/bin/env python3
"""Writes the sample pages' own models into their bundle source folders (content/bundles/pages/PAGE):
a suspension bridge and a stone arch bridge (model-bridge), a cluster of towers (skyline), a plate with
its dish (recipe), a sculpture on its plinth (gallery-tour), a market stall with a striped awning
(market-web) and a clock tower (panorama-square). Each model is built here from boxes, cylinders and
pyramids, fits the unit box (1 across, centred, its foot at y = -0.5, y up) and is glTF 2.0 with its buffer
inline; each of its parts is a primitive of its own (a sub-mesh), in the order the page's manifest gives
their materials. The files are small and committed; run this again only to change them."""

import base64, json, math, os, struct

PAGES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "bundles", "pages")


class Part:
    """One primitive: triangles with flat or smooth normals, each vertex its own."""

    def __init__(self):
        self.positions, self.normals, self.uvs, self.triangles = [], [], [], []

    def quad(self, a, b, c, d, inside=None):
        """A flat four-sided face a b c d, facing away from the point `inside` when one is given, else
        facing the side it winds counter-clockwise seen from."""
        n = facing(normalise(cross(sub(b, a), sub(d, a))), (a, b, c, d), inside)
        i = len(self.positions)
        for p, uv in zip((a, b, c, d), ((0, 0), (1, 0), (1, 1), (0, 1))):
            self.positions.append(p)
            self.normals.append(n)
            self.uvs.append(uv)
        self.triangles += [(i, i + 1, i + 2), (i, i + 2, i + 3)]

    def triangle(self, a, b, c, inside=None):
        n = facing(normalise(cross(sub(b, a), sub(c, a))), (a, b, c), inside)
        i = len(self.positions)
        for p, uv in zip((a, b, c), ((0, 0), (1, 0), (0.5, 1))):
            self.positions.append(p)
            self.normals.append(n)
            self.uvs.append(uv)
        self.triangles.append((i, i + 1, i + 2))

    def box(self, lo, hi):
        (x0, y0, z0), (x1, y1, z1) = lo, hi
        self.quad((x0, y0, z1), (x1, y0, z1), (x1, y1, z1), (x0, y1, z1))  # +z
        self.quad((x1, y0, z0), (x0, y0, z0), (x0, y1, z0), (x1, y1, z0))  # -z
        self.quad((x1, y0, z1), (x1, y0, z0), (x1, y1, z0), (x1, y1, z1))  # +x
        self.quad((x0, y0, z0), (x0, y0, z1), (x0, y1, z1), (x0, y1, z0))  # -x
        self.quad((x0, y1, z1), (x1, y1, z1), (x1, y1, z0), (x0, y1, z0))  # +y
        self.quad((x0, y0, z0), (x1, y0, z0), (x1, y0, z1), (x0, y0, z1))  # -y

    def beam(self, a, b, thickness):
        """A square beam from point a to point b, its sides `thickness` across."""
        axis = normalise(sub(b, a))
        side = normalise(cross(axis, (0, 0, 1) if abs(axis[2]) < 0.9 else (1, 0, 0)))
        up = cross(side, axis)
        h = thickness / 2
        corners = [add(scale(side, sx * h), scale(up, sy * h)) for sx, sy in ((-1, -1), (1, -1), (1, 1), (-1, 1))]
        ring_a = [add(a, c) for c in corners]
        ring_b = [add(b, c) for c in corners]
        middle = scale(add(a, b), 0.5)
        for k in range(4):
            j = (k + 1) % 4
            self.quad(ring_a[k], ring_a[j], ring_b[j], ring_b[k], middle)
        self.quad(ring_a[3], ring_a[2], ring_a[1], ring_a[0], middle)
        self.quad(ring_b[0], ring_b[1], ring_b[2], ring_b[3], middle)

    def cylinder(self, centre, radius, y0, y1, segments=24, axis="y"):
        """An upright cylinder (or one along x or z) with its caps, sides smooth."""
        def at(angle, h):
            c, s = math.cos(angle) * radius, math.sin(angle) * radius
            if axis == "y":
                return (centre[0] + c, h, centre[2] + s)
            if axis == "z":
                return (centre[0] + c, centre[1] + s, h)
            return (h, centre[1] + c, centre[2] + s)

        def on_axis(h):
            return {"y": (centre[0], h, centre[2]), "z": (centre[0], centre[1], h), "x": (h, centre[1], centre[2])}[axis]

        def out(angle):
            c, s = math.cos(angle), math.sin(angle)
            return (c, 0, s) if axis == "y" else (c, s, 0) if axis == "z" else (0, c, s)

        for k in range(segments):
            a0, a1 = 2 * math.pi * k / segments, 2 * math.pi * (k + 1) / segments
            i = len(self.positions)
            for p, n, uv in ((at(a0, y0), out(a0), (k / segments, 0)), (at(a1, y0), out(a1), ((k + 1) / segments, 0)),
                             (at(a1, y1), out(a1), ((k + 1) / segments, 1)), (at(a0, y1), out(a0), (k / segments, 1))):
                self.positions.append(p)
                self.normals.append(n)
                self.uvs.append(uv)
            self.triangles += [(i, i + 2, i + 1), (i, i + 3, i + 2)]
            top_c, bot_c = on_axis(y1), on_axis(y0)
            middle = on_axis((y0 + y1) / 2)
            self.triangle(top_c, at(a1, y1), at(a0, y1), middle)
            self.triangle(bot_c, at(a0, y0), at(a1, y0), middle)

    def pyramid(self, lo, hi, top):
        """A four-sided pyramid on the rectangle lo..hi (x, z) at height lo[1], its apex at `top`."""
        (x0, y, z0), (x1, _, z1) = lo, hi
        a, b, c, d = (x0, y, z1), (x1, y, z1), (x1, y, z0), (x0, y, z0)
        inside = ((x0 + x1) / 2, (y + top[1]) / 2, (z0 + z1) / 2)
        for p, q in ((a, b), (b, c), (c, d), (d, a)):
            self.triangle(p, q, top, inside)
        self.quad(d, c, b, a, inside)


def facing(n, corners, inside):
    """`n`, turned to point away from `inside` (when given) at the face's centre."""
    if inside is None:
        return n
    centre = scale(tuple(sum(c[i] for c in corners) for i in range(3)), 1 / len(corners))
    return n if sum(x * y for x, y in zip(n, sub(centre, inside))) >= 0 else scale(n, -1)


def sub(a, b): return tuple(a[i] - b[i] for i in range(3))
def add(a, b): return tuple(a[i] + b[i] for i in range(3))
def scale(a, k): return tuple(a[i] * k for i in range(3))
def cross(u, v): return (u[1] * v[2] - u[2] * v[1], u[2] * v[0] - u[0] * v[2], u[0] * v[1] - u[1] * v[0])
def normalise(v):
    n = math.sqrt(sum(c * c for c in v)) or 1
    return tuple(c / n for c in v)


def fix_winding(part):
    """Turns each triangle to agree with its normals (front faces counter-clockwise seen from outside)."""
    fixed = []
    for a, b, c in part.triangles:
        pa, pb, pc = part.positions[a], part.positions[b], part.positions[c]
        n = add(add(part.normals[a], part.normals[b]), part.normals[c])
        fixed.append((a, b, c) if sum(x * y for x, y in zip(cross(sub(pb, pa), sub(pc, pa)), n)) >= 0 else (a, c, b))
    part.triangles = fixed


def write(page, name, parts):
    data, views, accessors, primitives = b"", [], [], []
    lo_all = [min(p[i] for part in parts for p in part.positions) for i in range(3)]
    hi_all = [max(p[i] for part in parts for p in part.positions) for i in range(3)]
    assert all(-0.5001 <= v <= 0.5001 for v in lo_all + hi_all), f"{name} leaves the unit box: {lo_all} {hi_all}"
    for part in parts:
        fix_winding(part)
        count = len(part.positions)
        assert count < 65536, f"{name}: a part of {count} vertices"
        first = len(views)
        for chunk, stride in ((b"".join(struct.pack("<3f", *p) for p in part.positions), 12),
                              (b"".join(struct.pack("<3f", *n) for n in part.normals), 12),
                              (b"".join(struct.pack("<2f", *t) for t in part.uvs), 8),
                              (b"".join(struct.pack("<3H", *t) for t in part.triangles), 6)):
            views.append({"buffer": 0, "byteOffset": len(data), "byteLength": len(chunk)})
            data += chunk
            while len(data) % 4:
                data += b"\0"
        lo = [min(p[i] for p in part.positions) for i in range(3)]
        hi = [max(p[i] for p in part.positions) for i in range(3)]
        accessors += [
            {"bufferView": first, "componentType": 5126, "count": count, "type": "VEC3", "min": lo, "max": hi},
            {"bufferView": first + 1, "componentType": 5126, "count": count, "type": "VEC3"},
            {"bufferView": first + 2, "componentType": 5126, "count": count, "type": "VEC2"},
            {"bufferView": first + 3, "componentType": 5123, "count": 3 * len(part.triangles), "type": "SCALAR"},
        ]
        primitives.append({"attributes": {"POSITION": first, "NORMAL": first + 1, "TEXCOORD_0": first + 2}, "indices": first + 3})
    doc = {
        "asset": {"version": "2.0", "generator": "scripts/page-models.py"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"mesh": 0, "name": name}],
        "meshes": [{"name": name, "primitives": primitives}],
        "buffers": [{"byteLength": len(data), "uri": "data:application/octet-stream;base64," + base64.b64encode(data).decode()}],
        "bufferViews": views,
        "accessors": accessors,
    }
    with open(os.path.join(PAGES, page, name + ".gltf"), "w") as f:
        json.dump(doc, f, separators=(",", ":"))


def suspension_bridge():
    """Deck, two portal towers, two main cables sagging between them and out to the banks, hangers."""
    deck, towers, cables = Part(), Part(), Part()
    half_w = 0.32            # the deck's half width (z)
    deck.box((-0.5, -0.2, -half_w), (0.5, -0.12, half_w))
    deck.box((-0.5, -0.12, -half_w), (0.5, -0.09, -half_w + 0.04))  # the kerbs
    deck.box((-0.5, -0.12, half_w - 0.04), (0.5, -0.09, half_w))
    tower_x, top = 0.3, 0.5
    for x in (-tower_x, tower_x):
        for z in (-half_w - 0.02, half_w + 0.02):
            towers.box((x - 0.035, -0.5, z - 0.045), (x + 0.035, top, z + 0.045))   # the legs, down to the water
        towers.box((x - 0.03, 0.3, -half_w), (x + 0.03, 0.37, half_w))               # the cross beams
        towers.box((x - 0.03, -0.05, -half_w), (x + 0.03, 0.0, half_w))
    cable_top = top - 0.03
    for z in (-half_w - 0.02, half_w + 0.02):
        # the main span sags to just above the deck; the side spans fall to the anchors at the deck's ends
        def y_at(x):
            if abs(x) <= tower_x:
                return -0.06 + (cable_top + 0.06) * (x / tower_x) ** 2
            return cable_top - (cable_top + 0.09) * (abs(x) - tower_x) / (0.49 - tower_x)
        xs = [-0.49 + k * 0.049 for k in range(21)] + [-tower_x, tower_x]
        xs = sorted(set(round(x, 4) for x in xs))
        for a, b in zip(xs, xs[1:]):
            cables.beam((a, y_at(a), z), (b, y_at(b), z), 0.018)
        for k in range(-5, 6):
            x = k * tower_x / 6
            if k != 0:
                cables.beam((x, -0.09, z), (x, y_at(x), z), 0.008)
    return [deck, towers, cables]


def arch_bridge():
    """A stone bridge of three round arches on piers, a parapet along each side."""
    stone, parapet = Part(), Part()
    half_w = 0.2
    spans = [(-0.5, -0.2), (-0.15, 0.15), (0.2, 0.5)]  # openings between piers (x)
    deck_y = 0.12
    # the spandrel wall over each opening, cut into columns that follow the arch's curve
    for x0, x1 in spans:
        centre, radius = (x0 + x1) / 2, (x1 - x0) / 2
        steps = 10
        for k in range(steps):
            a, b = x0 + (x1 - x0) * k / steps, x0 + (x1 - x0) * (k + 1) / steps
            mid = (a + b) / 2
            under = -0.5 + 0.55 * math.sqrt(max(0.0, 1 - ((mid - centre) / radius) ** 2))
            stone.box((a, under, -half_w), (b, deck_y, half_w))
    for x0, x1 in ((-0.2, -0.15), (0.15, 0.2)):
        stone.box((x0 - 0.02, -0.5, -half_w - 0.03), (x1 + 0.02, deck_y, half_w + 0.03))  # the piers, a little wider
    for z0, z1 in ((-half_w, -half_w + 0.05), (half_w - 0.05, half_w)):
        parapet.box((-0.5, deck_y, z0), (0.5, deck_y + 0.1, z1))
    return [stone, parapet]


def skyline():
    """Towers of a city block at night: a tall spire, slabs and a stepped tower, each on its own plot."""
    towers, roofs = Part(), Part()
    plots = [  # x0, z0, x1, z1, height (from the foot at -0.5)
        (-0.5, -0.5, -0.2, -0.15, 0.55), (-0.15, -0.45, 0.15, -0.1, 0.85), (0.2, -0.5, 0.5, -0.2, 0.45),
        (-0.45, 0.0, -0.15, 0.45, 0.7), (-0.1, 0.05, 0.2, 0.5, 0.4), (0.25, -0.1, 0.5, 0.3, 0.62),
    ]
    for x0, z0, x1, z1, h in plots:
        towers.box((x0, -0.5, z0), (x1, -0.5 + h, z1))
        roofs.box((x0 + 0.03, -0.5 + h, z0 + 0.03), (x1 - 0.03, -0.5 + h + 0.04, z1 - 0.03))
    # the stepped tower and the spire on the tallest
    towers.box((-0.1, 0.35, -0.4), (0.1, 0.42, -0.15))
    roofs.pyramid((-0.06, 0.42, -0.34), (0.06, 0.42, -0.21), (0.0, 0.5, -0.275))
    return [towers, roofs]


def dish():
    """A plate with a rim, and a bowl of soup with a spoon resting in it."""
    plate, bowl, soup = Part(), Part(), Part()
    plate.cylinder((0, 0, 0), 0.5, -0.5, -0.46, 40)
    plate.cylinder((0, 0, 0), 0.5, -0.46, -0.43, 40)  # the rim's step
    bowl.cylinder((0, 0, 0), 0.3, -0.43, -0.1, 32)
    bowl.cylinder((0, 0, 0), 0.33, -0.12, -0.08, 32)  # the bowl's lip
    soup.cylinder((0, 0, 0), 0.28, -0.1, -0.06, 32)
    bowl.beam((0.05, -0.05, 0.05), (0.45, 0.12, 0.3), 0.04)  # the spoon's handle
    return [plate, bowl, soup]


def sculpture():
    """A sculpture on a plinth: a stone block, and on it rings stacked at turns of each other."""
    plinth, work = Part(), Part()
    plinth.box((-0.3, -0.5, -0.3), (0.3, -0.1, 0.3))
    plinth.box((-0.34, -0.14, -0.34), (0.34, -0.1, 0.34))
    # a twisted column of slabs, each turned a little more
    for k in range(9):
        angle = k * math.pi / 14
        c, s = math.cos(angle), math.sin(angle)
        y0, y1 = -0.1 + k * 0.066, -0.1 + (k + 1) * 0.066 - 0.008
        w, d = 0.22 - k * 0.012, 0.08
        corners = [(c * x - s * z, s * x + c * z) for x, z in ((-w, -d), (w, -d), (w, d), (-w, d))]
        lo = [(x, y0, z) for x, z in corners]
        hi = [(x, y1, z) for x, z in corners]
        middle = (0, (y0 + y1) / 2, 0)
        for i in range(4):
            j = (i + 1) % 4
            work.quad(lo[i], lo[j], hi[j], hi[i], middle)
        work.quad(hi[0], hi[1], hi[2], hi[3], middle)
        work.quad(lo[3], lo[2], lo[1], lo[0], middle)
    return [plinth, work]


def stall():
    """A market stall: a wooden counter with crates of fruit, four posts, a striped awning sloping forward."""
    wood, awning, fruit = Part(), Part(), Part()
    wood.box((-0.45, -0.5, -0.2), (0.45, -0.05, 0.3))          # the counter
    wood.box((-0.5, -0.05, -0.25), (0.5, -0.01, 0.35))         # its top
    for x in (-0.45, 0.45):
        for z in (-0.35, 0.3):
            wood.box((x - 0.025, -0.5, z - 0.025), (x + 0.025, 0.33, z + 0.025))
    # the awning: stripes of a sloping roof, from high at the back to low at the front
    stripes = 8
    for k in range(stripes):
        x0, x1 = -0.5 + k / stripes, -0.5 + (k + 1) / stripes
        part = awning if k % 2 == 0 else wood
        mid = (x0 + x1) / 2
        part.quad((x0, 0.5, -0.45), (x1, 0.5, -0.45), (x1, 0.3, 0.45), (x0, 0.3, 0.45), (mid, 0.0, 0.0))
        part.quad((x1, 0.48, -0.45), (x0, 0.48, -0.45), (x0, 0.28, 0.45), (x1, 0.28, 0.45), (mid, 1.0, 0.0))
    for k, x in enumerate((-0.3, 0.0, 0.3)):
        wood.box((x - 0.12, -0.01, -0.1), (x + 0.12, 0.06, 0.2))   # the crates
        for i in range(3):
            for j in range(2):
                fruit.cylinder((x - 0.08 + i * 0.08, 0, -0.03 + j * 0.12), 0.035, 0.06, 0.11, 10)
    return [wood, awning, fruit]


def clock_tower():
    """The square's clock tower in small: a brick shaft, a stone band, a clock face each side, a pointed roof."""
    brick, stone, clock = Part(), Part(), Part()
    brick.box((-0.18, -0.5, -0.18), (0.18, 0.2, 0.18))
    stone.box((-0.21, -0.5, -0.21), (0.21, -0.42, 0.21))
    stone.box((-0.2, 0.2, -0.2), (0.2, 0.26, 0.2))
    brick.box((-0.18, 0.26, -0.18), (0.18, 0.32, 0.18))
    stone.pyramid((-0.2, 0.32, -0.2), (0.2, 0.32, 0.2), (0, 0.5, 0))
    for axis, sign in (("z", 1), ("z", -1), ("x", 1), ("x", -1)):
        if axis == "z":
            clock.cylinder((0, 0.07, 0), 0.11, sign * 0.18, sign * 0.195, 24, "z")
        else:
            clock.cylinder((0, 0.07, 0), 0.11, sign * 0.18, sign * 0.195, 24, "x")
    return [brick, stone, clock]


if __name__ == "__main__":
    write("model-bridge", "bridge", suspension_bridge())
    write("model-bridge", "arch-bridge", arch_bridge())
    write("skyline", "towers", skyline())
    write("recipe", "dish", dish())
    write("gallery-tour", "sculpture", sculpture())
    write("market-web", "stall", stall())
    write("panorama-square", "tower", clock_tower())
