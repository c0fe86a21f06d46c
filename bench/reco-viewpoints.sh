#!/usr/bin/env bash
# Whole-program recognition across viewpoints: for each cell of a grid of camera elevations and distances,
# runs the real viewer (virtual camera, noise and blur on, embedded recognition service, demo poster) with a
# one-pose tour file, sends restartScan once cloud recognition is initialised, and times how long until
# "onUnityTargetFound" arrives. Prints a table of seconds per cell ("-" when nothing was found in time).
# Usage: bench/reco-viewpoints.sh [--elevations 20,30,...] [--distances 0.4,0.6,...] [--azimuth DEG]
#                                 [--limit SECONDS] [--out DIR] [--bin DIR]
# Defaults: elevations 20 to 90 in 10 degree steps, distances 0.4 to 1.6 m in 0.2 m steps plus 1.3 m,
# 8 s allowed per cell, results in TestResults/bench-reco-viewpoints, the viewer built from this clone.
set -euo pipefail
cd "$(dirname "$0")/.."
bin=""
for ((i = 1; i <= $#; i++)); do [ "${!i}" = "--bin" ] && { j=$((i + 1)); bin="${!j}"; }; done
if [ -z "$bin" ]; then
  dotnet build src/App/App.csproj -c Release -v quiet -nologo >/dev/null
fi
source bench/lib/common.sh
arview_ensure_display 160 199
python3 - "$@" <<'PY'
import argparse, json, math, os, queue, subprocess, sys, threading, time

p = argparse.ArgumentParser()
p.add_argument("--elevations", default="20,30,40,50,60,70,80,90")
p.add_argument("--distances", default="0.4,0.6,0.8,1.0,1.2,1.3,1.4,1.6")
p.add_argument("--azimuth", type=float, default=0.0, help="direction the camera comes from, degrees from the poster's bottom edge")
p.add_argument("--limit", type=float, default=8.0)
p.add_argument("--out", default="TestResults/bench-reco-viewpoints")
p.add_argument("--bin", default="src/App/bin/Release/net10.0")
a = p.parse_args()
elevations = [float(e) for e in a.elevations.split(",")]
distances = [float(d) for d in a.distances.split(",")]
out = os.path.abspath(a.out)
os.makedirs(out, exist_ok=True)
data = os.path.join(out, "data")

env = dict(os.environ)

def pose(elevation, distance):
    # Poster frame: origin at its centre, +x along its width, +z towards its top edge, +y up.
    e, az = math.radians(elevation), math.radians(a.azimuth)
    horizontal = distance * math.cos(e)
    pos = [-horizontal * math.sin(az), distance * math.sin(e), -horizontal * math.cos(az)]
    # Up points away from the camera along the ground, so the poster reads upright; straight above, +z.
    up = [math.sin(az), 0, math.cos(az)] if elevation < 89.9 else [0, 0, 1]
    return {"t": 0, "pos": [round(v, 6) for v in pos], "look": [0, 0, 0], "up": up}

def run_cell(elevation, distance):
    name = f"e{int(elevation)}-d{distance:.1f}"
    tour = os.path.join(out, name + ".tour")
    with open(tour, "w") as f:
        f.write(json.dumps(pose(elevation, distance)) + "\n")
    command = ["dotnet", os.path.join(a.bin, "arview.dll"), "--host", "stdio", "--tour", tour,
               "--data-dir", data, "--no-panel"]
    lines = queue.Queue()
    with open(os.path.join(out, name + ".stderr.txt"), "w") as err:
        viewer = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=err, env=env, text=True)
        threading.Thread(target=lambda: [lines.put(l) for l in viewer.stdout], daemon=True).start()
        found, queries = None, 0
        try:
            deadline = time.monotonic() + 120
            while time.monotonic() < deadline:
                line = lines.get(timeout=deadline - time.monotonic())
                if line.startswith('{"call":"onUnityInitCloudReco'):
                    if "Done" not in line:
                        raise SystemExit(f"{name}: {line.strip()}")
                    break
            viewer.stdin.write(json.dumps({"to": "CloudRecognition", "op": "restartScan"}) + "\n")
            viewer.stdin.flush()
            sent = time.monotonic()
            while (left := sent + a.limit - time.monotonic()) > 0:
                try:
                    line = lines.get(timeout=left)
                except queue.Empty:
                    break
                if line.startswith('{"call":"onUnityScanRequestStateChange","args":[true]'):
                    queries += 1
                if line.startswith('{"call":"onUnityTargetFound"'):
                    found = time.monotonic() - sent
                    break
        finally:
            viewer.stdin.close()
            try:
                viewer.wait(timeout=30)
            except subprocess.TimeoutExpired:
                viewer.kill()
    return found, queries

results = {}
for d in distances:
    for e in elevations:
        results[(e, d)] = run_cell(e, d)
        found, queries = results[(e, d)]
        print(f"elevation {e:.0f}, distance {d:.1f} m: " + (f"found in {found:.2f} s after {queries} queries" if found is not None
              else f"not found ({queries} queries in {a.limit:.0f} s)"), file=sys.stderr, flush=True)

header = "| distance \\ elevation | " + " | ".join(f"{e:.0f}°" for e in elevations) + " |"
rows = [header, "|---" * (len(elevations) + 1) + "|"]
for d in distances:
    cells = []
    for e in elevations:
        found, queries = results[(e, d)]
        cells.append(f"{found:.2f} s" if found is not None else "-")
    rows.append(f"| {d:.1f} m | " + " | ".join(cells) + " |")
table = "\n".join(rows)
print(table)
# The aims: found within 1 s at elevation >= 30 and distance <= 1.0 m, and at 1.3 m from 45 degrees up.
aimed = [(e, d) for (e, d) in results if (e >= 30 and d <= 1.0) or (e >= 45 and abs(d - 1.3) < 1e-6)]
met = [c for c in aimed if results[c][0] is not None and results[c][0] <= 1.0]
print(f"aimed cells found within 1 s: {len(met)} of {len(aimed)}")
json.dump({f"{e:.0f}/{d:.1f}": {"seconds": results[(e, d)][0], "queries": results[(e, d)][1]} for (e, d) in results},
          open(os.path.join(out, "results.json"), "w"), indent=1)
with open(os.path.join(out, "table.md"), "w") as f:
    f.write(table + "\n")
PY
