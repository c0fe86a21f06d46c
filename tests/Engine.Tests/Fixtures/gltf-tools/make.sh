#!/usr/bin/env bash
# Makes the glTF fixtures of the bundle tests with the common command-line glTF tools from npm, installed
# (once) into tools/gltf-npm, which git ignores. The outputs are committed; run this again only to remake them.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../../../.." && pwd)"
tools="$root/tools/gltf-npm"
if [ ! -x "$tools/node_modules/.bin/gltf-transform" ]; then
    mkdir -p "$tools"
    npm install --no-audit --no-fund --prefix "$tools" @gltf-transform/cli@4.5.1 obj2gltf@3.2.0 gltf-pipeline@4.3.1
fi
bin="$tools/node_modules/.bin"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cd "$here"

# Eight boxes, each an object of its own, as exporters write scenes; and a wavy 48 x 48 grid (2,401
# vertices: several blocks of the meshopt attribute codec).
python3 - "$work" <<'PY'
import math, sys
work = sys.argv[1]
with open(f"{work}/boxes.obj", "w") as f:
    v = 0
    for i in range(8):
        x0, z0 = (i % 4) * 1.5, (i // 4) * 1.5
        f.write(f"o Box{i}\n")
        for dx in (0, 1):
            for dy in (0, 1):
                for dz in (0, 1):
                    f.write(f"v {x0 + dx} {dy} {z0 + dz}\n")
        for a, b, c, d in ((1, 3, 4, 2), (5, 6, 8, 7), (1, 2, 6, 5), (3, 7, 8, 4), (1, 5, 7, 3), (2, 4, 8, 6)):
            f.write(f"f {a + v} {b + v} {c + v} {d + v}\n")
        v += 8
n = 48
with open(f"{work}/grid.obj", "w") as f:
    f.write("o Grid\n")
    for j in range(n + 1):
        for i in range(n + 1):
            x, z = i / n - 0.5, j / n - 0.5
            f.write(f"v {x:.5f} {0.05 * math.sin(x * 12) * math.cos(z * 9):.5f} {z:.5f}\n")
            f.write(f"vt {i / n:.5f} {j / n:.5f}\n")
    for j in range(n):
        for i in range(n):
            a = j * (n + 1) + i + 1
            f.write(f"f {a}/{a} {a + n + 1}/{a + n + 1} {a + n + 2}/{a + n + 2} {a + 1}/{a + 1}\n")
PY

"$bin/obj2gltf" -i "$work/boxes.obj" -o boxes.glb
"$bin/obj2gltf" -i "$work/grid.obj" -o grid.glb
"$bin/gltf-transform" meshopt grid.glb grid-meshopt.glb
"$bin/gltf-transform" meshopt "$root/assets/demo/lantern.glb" lantern-meshopt.glb
"$bin/gltf-pipeline" -i grid.glb -o grid-draco.glb -d
ls -l "$here"/*.glb
