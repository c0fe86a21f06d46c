#!/usr/bin/env python3
"""Writes the demo OBJ model: a small house with brick walls (a texture made here), a roof, a door and
see-through windows, as house.obj, house.mtl and house-bricks.png in assets/demo/ (or the folder given).

The model is z-up with its front towards -y, the orientation the OBJ loader turns upright on a target.
Faces wind counter-clockwise seen from outside and every face has its normal, as modelling tools write.
Run: python3 tools/ObjDemo/make_house.py [FOLDER]
"""
import os
import struct
import sys
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_OUT = os.path.join(HERE, "..", "..", "assets", "demo")


class Obj:
    def __init__(self):
        self.lines = []
        self.v = 0
        self.vt = 0
        self.vn = 0

    def face(self, corners, uvs, normal):
        """One planar polygon: positions and texture coordinates in order, one normal for all corners."""
        first_v, first_t = self.v + 1, self.vt + 1
        for p in corners:
            self.lines.append("v %.4f %.4f %.4f" % p)
        for t in uvs:
            self.lines.append("vt %.4f %.4f" % t)
        self.lines.append("vn %.4f %.4f %.4f" % normal)
        self.v += len(corners)
        self.vt += len(uvs)
        self.vn += 1
        n = self.vn
        self.lines.append("f " + " ".join("%d/%d/%d" % (first_v + k, first_t + k, n) for k in range(len(corners))))

    def use(self, material):
        self.lines.append("usemtl " + material)


def normalize(x, y, z):
    length = (x * x + y * y + z * z) ** 0.5
    return (x / length, y / length, z / length)


def house():
    obj = Obj()
    obj.lines += ["# ArView demo model: a small brick house", "mtllib house.mtl", "o House"]
    w, d, h = 1.0, 0.8, 1.2          # half width (x), half depth (y), wall height (z)
    ridge, eave, over = 1.9, 1.15, 0.12

    obj.use("walls")
    quad_uv = [(0, 0), (1, 0), (1, 1), (0, 1)]
    obj.face([(-w, -d, 0), (w, -d, 0), (w, -d, h), (-w, -d, h)], quad_uv, (0, -1, 0))   # front
    obj.face([(w, d, 0), (-w, d, 0), (-w, d, h), (w, d, h)], quad_uv, (0, 1, 0))        # back
    obj.face([(w, -d, 0), (w, d, 0), (w, d, h), (w, -d, h)], quad_uv, (1, 0, 0))        # right
    obj.face([(-w, d, 0), (-w, -d, 0), (-w, -d, h), (-w, d, h)], quad_uv, (-1, 0, 0))   # left
    tri_uv = [(0, 0), (1, 0), (0.5, 0.6)]
    obj.face([(w, -d, h), (w, d, h), (w, 0, ridge)], tri_uv, (1, 0, 0))                 # right gable
    obj.face([(-w, d, h), (-w, -d, h), (-w, 0, ridge)], tri_uv, (-1, 0, 0))             # left gable

    obj.use("roof")
    rw, rd = w + over, d + 0.15
    slope_front = normalize(0, -(ridge - eave), rd)
    slope_back = normalize(0, ridge - eave, rd)
    obj.face([(-rw, -rd, eave), (rw, -rd, eave), (rw, 0, ridge), (-rw, 0, ridge)], quad_uv, slope_front)
    obj.face([(rw, rd, eave), (-rw, rd, eave), (-rw, 0, ridge), (rw, 0, ridge)], quad_uv, slope_back)
    # Undersides, so the eaves do not vanish when seen from below.
    under = 0.02
    obj.face([(-rw, 0, ridge - under), (rw, 0, ridge - under), (rw, -rd, eave - under), (-rw, -rd, eave - under)],
             quad_uv, tuple(-c for c in slope_front))
    obj.face([(rw, 0, ridge - under), (-rw, 0, ridge - under), (-rw, rd, eave - under), (rw, rd, eave - under)],
             quad_uv, tuple(-c for c in slope_back))

    front = -d - 0.004
    obj.use("door")
    obj.face([(-0.2, front, 0), (0.2, front, 0), (0.2, front, 0.72), (-0.2, front, 0.72)], quad_uv, (0, -1, 0))

    obj.use("window")
    for x0, x1 in ((-0.8, -0.45), (0.45, 0.8)):
        obj.face([(x0, front, 0.45), (x1, front, 0.45), (x1, front, 0.85), (x0, front, 0.85)], quad_uv, (0, -1, 0))
    return "\n".join(obj.lines) + "\n"


MTL = """# ArView demo model materials
newmtl walls
Ka 1.000 1.000 1.000
Kd 1.000 1.000 1.000
Ks 0.050 0.050 0.050
Ns 8
illum 2
map_Kd house-bricks.png

newmtl roof
Ka 1.000 1.000 1.000
Kd 0.520 0.140 0.100
Ks 0.250 0.250 0.250
Ns 30
illum 2

newmtl door
Ka 1.000 1.000 1.000
Kd 0.360 0.210 0.110
Ks 0.100 0.100 0.100
Ns 12
illum 2

newmtl window
Ka 1.000 1.000 1.000
Kd 0.620 0.800 0.950
Ks 0.900 0.900 0.900
Ns 90
d 0.70
illum 2
"""


def bricks(size=256, rows=8, per_row=4, mortar=4):
    """RGBA rows of a brick pattern: staggered bricks of varying red-brown in light mortar."""
    row_h = size // rows
    brick_w = size // per_row
    pixels = []
    for y in range(size):
        row = y // row_h
        offset = (brick_w // 2) * (row % 2)
        line = bytearray()
        for x in range(size):
            bx = (x + offset) % size
            column = bx // brick_w
            in_mortar = (y % row_h) < mortar or (bx % brick_w) < mortar
            if in_mortar:
                r, g, b = 205, 198, 186
            else:
                seed = (row * 31 + column * 17 + (x + offset) // size * 7) % 11
                r = 150 + seed * 6
                g = 62 + seed * 3
                b = 45 + seed * 2
                speck = ((x * 73856093) ^ (y * 19349663)) % 23
                r, g, b = r - speck, g - speck // 2, b - speck // 2
            line += bytes((r, g, b, 255))
        pixels.append(bytes(line))
    return size, size, pixels


def png(width, height, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + r for r in rows)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else DEFAULT_OUT
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "house.obj"), "w", newline="\n") as f:
        f.write(house())
    with open(os.path.join(out, "house.mtl"), "w", newline="\n") as f:
        f.write(MTL)
    with open(os.path.join(out, "house-bricks.png"), "wb") as f:
        f.write(png(*bricks()))
    print("wrote house.obj, house.mtl and house-bricks.png to", os.path.abspath(out))


if __name__ == "__main__":
    main()
