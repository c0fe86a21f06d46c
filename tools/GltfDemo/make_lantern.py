#!/usr/bin/env python3
"""Writes the demo glTF model, assets/demo/lantern.glb (or the path given): a paper lantern on a stand, with
a textured body (a picture made here), a lid on a hinge, a pennant bent by a two-joint skin, and three
animations a tap cycles through: "Open" (the lid swings up, linear), "Hop" (the lantern jumps, cubic
spline) and "Wave" (the pennant's tip swings, stepped keys on the skin's joint).

glTF is right-handed, y up, faces counter-clockwise seen from outside, uv from the picture's top-left.
Run: python3 tools/GltfDemo/make_lantern.py [OUT.glb]
     python3 tools/GltfDemo/make_lantern.py --grid TRIANGLES OUT.glb   (a textured benchmark sheet)
     python3 tools/GltfDemo/make_lantern.py --skinned TRIANGLES JOINTS OUT.glb   (a benchmark tube on a joint chain)
"""
import json
import math
import os
import struct
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_OUT = os.path.join(HERE, "..", "..", "assets", "demo", "lantern.glb")

FLOAT, UBYTE, UINT = 5126, 5121, 5125
ARRAY_BUFFER, ELEMENT_ARRAY_BUFFER = 34962, 34963


def png(width, height, pixel):
    """An RGBA PNG whose pixel (x, y) from the top-left is pixel(x, y) -> (r, g, b, a)."""
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        for x in range(width):
            raw.extend(pixel(x, y))
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


class Gltf:
    def __init__(self):
        self.bin = bytearray()
        self.doc = {"asset": {"version": "2.0", "generator": "ArView tools/GltfDemo"},
                    "scene": 0, "scenes": [{"nodes": []}], "nodes": [], "meshes": [], "materials": [],
                    "accessors": [], "bufferViews": [], "buffers": []}

    def view(self, data, target=None):
        while len(self.bin) % 4:
            self.bin.append(0)
        v = {"buffer": 0, "byteOffset": len(self.bin), "byteLength": len(data)}
        if target:
            v["target"] = target
        self.bin.extend(data)
        self.doc["bufferViews"].append(v)
        return len(self.doc["bufferViews"]) - 1

    def accessor(self, values, kind, width, component=FLOAT, target=None, bounds=False):
        fmt = {FLOAT: "f", UBYTE: "B", UINT: "I"}[component]
        data = struct.pack("<%d%s" % (len(values), fmt), *values)
        a = {"bufferView": self.view(data, target), "componentType": component, "count": len(values) // width, "type": kind}
        if bounds:
            a["min"] = [min(values[i::width]) for i in range(width)]
            a["max"] = [max(values[i::width]) for i in range(width)]
        self.doc["accessors"].append(a)
        return len(self.doc["accessors"]) - 1

    def material(self, name, color, texture=None, double_sided=False, alpha="OPAQUE"):
        pbr = {"baseColorFactor": list(color), "metallicFactor": 0.0, "roughnessFactor": 0.8}
        if texture is not None:
            pbr["baseColorTexture"] = {"index": texture}
        self.doc["materials"].append({"name": name, "pbrMetallicRoughness": pbr, "doubleSided": double_sided, "alphaMode": alpha})
        return len(self.doc["materials"]) - 1

    def texture(self, name, data):
        self.doc.setdefault("images", []).append({"name": name, "bufferView": self.view(data), "mimeType": "image/png"})
        self.doc.setdefault("samplers", [{"magFilter": 9729, "minFilter": 9987, "wrapS": 10497, "wrapT": 10497}])
        self.doc.setdefault("textures", []).append({"sampler": 0, "source": len(self.doc["images"]) - 1})
        return len(self.doc["textures"]) - 1

    def mesh(self, name, positions, normals, uvs, indices, material, extra=None):
        attributes = {"POSITION": self.accessor(positions, "VEC3", 3, target=ARRAY_BUFFER, bounds=True),
                      "NORMAL": self.accessor(normals, "VEC3", 3, target=ARRAY_BUFFER),
                      "TEXCOORD_0": self.accessor(uvs, "VEC2", 2, target=ARRAY_BUFFER)}
        attributes.update(extra or {})
        prim = {"attributes": attributes, "indices": self.accessor(indices, "SCALAR", 1, UINT, ELEMENT_ARRAY_BUFFER), "material": material}
        self.doc["meshes"].append({"name": name, "primitives": [prim]})
        return len(self.doc["meshes"]) - 1

    def node(self, name, **fields):
        n = {"name": name}
        n.update({k: v for k, v in fields.items() if v is not None})
        self.doc["nodes"].append(n)
        return len(self.doc["nodes"]) - 1

    def animation(self, name, channels):
        samplers, chans = [], []
        for node, path, interpolation, times, values in channels:
            width = 4 if path == "rotation" else 3
            out = self.accessor(values, "VEC4" if width == 4 else "VEC3", width)
            samplers.append({"input": self.accessor(times, "SCALAR", 1, bounds=True), "output": out, "interpolation": interpolation})
            chans.append({"sampler": len(samplers) - 1, "target": {"node": node, "path": path}})
        self.doc.setdefault("animations", []).append({"name": name, "samplers": samplers, "channels": chans})

    def glb(self):
        while len(self.bin) % 4:
            self.bin.append(0)
        self.doc["buffers"] = [{"byteLength": len(self.bin)}]
        js = json.dumps(self.doc, separators=(",", ":")).encode()
        js += b" " * ((4 - len(js) % 4) % 4)
        total = 12 + 8 + len(js) + 8 + len(self.bin)
        return (struct.pack("<III", 0x46546C67, 2, total) + struct.pack("<II", len(js), 0x4E4F534A) + js
                + struct.pack("<II", len(self.bin), 0x004E4942) + bytes(self.bin))


def box(sx, sy, sz, cy=0.0):
    """A box centred at (0, cy, 0): positions, normals, uvs (each face the whole picture) and indices."""
    p, n, t, idx = [], [], [], []
    faces = [((1, 0, 0), (0, 0, -1), (0, 1, 0)), ((-1, 0, 0), (0, 0, 1), (0, 1, 0)), ((0, 1, 0), (1, 0, 0), (0, 0, -1)),
             ((0, -1, 0), (1, 0, 0), (0, 0, 1)), ((0, 0, 1), (1, 0, 0), (0, 1, 0)), ((0, 0, -1), (-1, 0, 0), (0, 1, 0))]
    h = (sx / 2, sy / 2, sz / 2)
    for normal, u, v in faces:
        base = len(p) // 3
        for (a, b), (tu, tv) in zip([(-1, -1), (1, -1), (1, 1), (-1, 1)], [(0, 1), (1, 1), (1, 0), (0, 0)]):
            for i in range(3):
                p.append((normal[i] + u[i] * a + v[i] * b) * h[i] + (cy if i == 1 else 0.0))
            n.extend(normal)
            t.extend((tu, tv))
        idx.extend([base, base + 1, base + 2, base, base + 2, base + 3])
    return p, n, t, idx


def lantern():
    g = Gltf()
    paper = g.texture("lantern-paper", png(64, 64, lambda x, y: (
        (250, 200, 90, 255) if (y // 8) % 2 == 0 else (230, 120, 50, 255)) if 6 < x % 32 < 26 else (120, 40, 30, 255)))
    m_paper = g.material("Paper", (1, 1, 1, 1), paper)
    m_wood = g.material("Wood", (0.45, 0.3, 0.18, 1))
    m_cloth = g.material("Cloth", (0.2, 0.45, 0.9, 1), double_sided=True)

    stand = g.mesh("Stand", *box(0.7, 0.08, 0.7, 0.04), m_wood)
    body = g.mesh("Body", *box(0.5, 0.6, 0.5), m_paper)
    lid = g.mesh("Lid", *box(0.56, 0.06, 0.56, 0.03), m_wood)

    # The pennant: a strip 0.5 long along +x in four quads, the outer half bound to the tip joint.
    p, n, t, idx, joints, weights = [], [], [], [], [], []
    for i in range(5):
        x = 0.5 * i / 4
        for y in (0.0, 0.15):
            p.extend((x, y, 0.0)); n.extend((0, 0, 1)); t.extend((i / 4, 1 - y / 0.15))
            w = min(max((i - 1) / 2, 0.0), 1.0)
            joints.extend((0, 1, 0, 0)); weights.extend((1 - w, w, 0, 0))
    for i in range(4):
        a = i * 2
        idx.extend([a, a + 2, a + 3, a, a + 3, a + 1])
    extra = {"JOINTS_0": g.accessor(joints, "VEC4", 4, UBYTE, ARRAY_BUFFER), "WEIGHTS_0": g.accessor(weights, "VEC4", 4, target=ARRAY_BUFFER)}
    flag = g.mesh("Pennant", p, n, t, idx, m_cloth, extra)

    tip = g.node("PennantTip", translation=[0.5, 0, 0])
    root_joint = g.node("PennantRoot", children=[tip])
    binds = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -0.5, 0, 0, 1]
    g.doc["skins"] = [{"joints": [root_joint, tip], "inverseBindMatrices": g.accessor(binds, "MAT4", 16), "skeleton": root_joint}]
    pennant = g.node("Pennant", mesh=flag, skin=0)
    pole = g.node("Pole", translation=[0.25, 0.3, 0], children=[root_joint, pennant])
    lid_node = g.node("Lid", mesh=lid, translation=[0, 0.3, 0])
    hinge = g.node("Hinge", translation=[-0.28, 0, 0], children=[lid_node])
    body_node = g.node("Body", mesh=body, translation=[0, 0.38, 0], children=[hinge, pole])
    # The lid sits on the hinge's far side: move it back so that it still covers the body.
    g.doc["nodes"][lid_node]["translation"] = [0.28, 0.3, 0]
    root = g.node("Lantern", mesh=stand, children=[body_node])
    g.doc["scenes"][0]["nodes"] = [root]

    def rot_z(deg):
        r = math.radians(deg) / 2
        return [0, 0, math.sin(r), math.cos(r)]

    g.animation("Open", [(hinge, "rotation", "LINEAR", [0, 0.6, 1.2], rot_z(0) + rot_z(100) + rot_z(0))])
    # Cubic spline keys: in-tangent, value, out-tangent per key.
    hop = [0, 0, 0, 0, 0.38, 0, 0, 3, 0,
           0, 0, 0, 0, 0.7, 0, 0, 0, 0,
           0, -3, 0, 0, 0.38, 0, 0, 0, 0]
    g.animation("Hop", [(body_node, "translation", "CUBICSPLINE", [0, 0.4, 0.8], hop)])
    g.animation("Wave", [(tip, "translation", "STEP", [0, 0.3, 0.6, 0.9], [0.5, 0.12, 0, 0.5, -0.12, 0, 0.5, 0.12, 0, 0.5, 0, 0])])
    return g.glb()


def grid(triangles):
    """A textured wavy sheet of about TRIANGLES triangles, 1 wide, for load and frame benchmarks."""
    g = Gltf()
    tex = g.texture("checker", png(256, 256, lambda x, y: (230, 80, 60, 255) if (x // 32 + y // 32) % 2 else (240, 240, 230, 255)))
    mat = g.material("Checker", (1, 1, 1, 1), tex)
    side = max(2, int(math.sqrt(triangles / 2)))
    p, n, t, idx = [], [], [], []
    for j in range(side + 1):
        for i in range(side + 1):
            u, v = i / side, j / side
            x, z = u - 0.5, v - 0.5
            y = 0.03 * math.sin(u * 12) * math.cos(v * 12)
            p.extend((x, y, z)); n.extend((0, 1, 0)); t.extend((u, v))
    for j in range(side):
        for i in range(side):
            a = j * (side + 1) + i
            b, c, d = a + 1, a + side + 1, a + side + 2
            idx.extend([a, c, d, a, d, b])
    m = g.mesh("Sheet", p, n, t, idx, mat)
    g.doc["scenes"][0]["nodes"] = [g.node("Sheet", mesh=m)]
    return g.glb()


def skinned(triangles, joints):
    """A tube 1 tall on a chain of JOINTS joints along y, each vertex on its two nearest joints, with one
    two-second animation "Sway" that bends every joint about z and back: a skinned benchmark model."""
    g = Gltf()
    mat = g.material("Skin", (0.9, 0.5, 0.3, 1))
    around = 32
    rings = max(2, triangles // (2 * around))
    p, n, t, idx, js, ws = [], [], [], [], [], []
    for r in range(rings + 1):
        y = r / rings
        seg = y * (joints - 1)
        j0 = min(int(seg), joints - 2)
        w1 = seg - j0
        for a in range(around):
            ang = 2 * math.pi * a / around
            x, z = 0.1 * math.cos(ang), 0.1 * math.sin(ang)
            p.extend((x, y, z)); n.extend((math.cos(ang), 0, math.sin(ang))); t.extend((a / around, y))
            js.extend((j0, j0 + 1, 0, 0)); ws.extend((1 - w1, w1, 0, 0))
    for r in range(rings):
        for a in range(around):
            b = r * around
            i0, i1 = b + a, b + (a + 1) % around
            i2, i3 = i0 + around, i1 + around
            idx.extend([i0, i2, i3, i0, i3, i1])
    extra = {"JOINTS_0": g.accessor(js, "VEC4", 4, UBYTE, ARRAY_BUFFER), "WEIGHTS_0": g.accessor(ws, "VEC4", 4, target=ARRAY_BUFFER)}
    mesh = g.mesh("Tube", p, n, t, idx, mat, extra)
    step = 1 / (joints - 1)
    chain = None
    nodes = []
    for j in reversed(range(joints)):
        chain = g.node("Joint%d" % j, translation=[0, step if j else 0, 0], children=[chain] if chain is not None else None)
        nodes.insert(0, chain)
    binds = []
    for j in range(joints):
        binds.extend([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -j * step, 0, 1])
    g.doc["skins"] = [{"joints": nodes, "inverseBindMatrices": g.accessor(binds, "MAT4", 16)}]
    body = g.node("Tube", mesh=mesh, skin=0)
    g.doc["scenes"][0]["nodes"] = [g.node("Rig", children=[nodes[0], body])]
    def rot_z(deg):
        r = math.radians(deg) / 2
        return [0, 0, math.sin(r), math.cos(r)]
    channels = [(nodes[j], "rotation", "LINEAR", [0, 1, 2], rot_z(0) + rot_z(40 / joints) + rot_z(0)) for j in range(1, joints)]
    g.animation("Sway", channels)
    return g.glb()


def main(argv):
    if len(argv) >= 3 and argv[0] == "--grid":
        data, out = grid(int(argv[1])), argv[2]
    elif len(argv) >= 4 and argv[0] == "--skinned":
        data, out = skinned(int(argv[1]), int(argv[2])), argv[3]
    elif argv and argv[0].startswith("-"):
        # An option it does not know (--help, say) is no file name to write over.
        sys.exit("usage: make_lantern.py [OUT.glb] | --grid TRIANGLES OUT.glb | --skinned TRIANGLES JOINTS OUT.glb")
    else:
        data, out = lantern(), (argv[0] if argv else DEFAULT_OUT)
    with open(out, "wb") as f:
        f.write(data)
    print(out, len(data), "bytes")


if __name__ == "__main__":
    main(sys.argv[1:])
