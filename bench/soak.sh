#!/usr/bin/env bash
# Soak of the picture players: 200 cycles of a load (picture, gallery, GIF in turn), startRenderARO and
# clear, driven through `arview --host stdio`. Passes when the process's resident memory after 200 cycles
# is within 10 % of its value after the first 10, and the live GPU textures and meshes are back at their
# start values. Prints one JSON line with the figures; exit code 1 when a check fails.
#
#   bench/soak.sh [--cycles N] [--keep]          (ARVIEW_BIN may name an existing build)
#
# Starts Xvfb when there is no display, and stops only what it started.
set -euo pipefail

source "$(dirname "$0")/lib/common.sh"
bench_find_build
bench_make_work soak "$@"
arview_ensure_display 130 160

# Content made here, by ffmpeg: a 200 x 100 picture, three gallery pictures, a 2-second 400 x 200 GIF.
ff() { ffmpeg -v error -y "$@"; }
ff -f lavfi -i color=c=orange:s=200x100 -frames:v 1 "$work/picture.png"
mkdir -p "$work/gallery"
ff -f lavfi -i color=c=red:s=320x240 -frames:v 1 "$work/gallery/a.png"
ff -f lavfi -i color=c=green:s=320x240 -frames:v 1 "$work/gallery/b.jpg"
ff -f lavfi -i testsrc=s=320x240 -frames:v 1 "$work/gallery/c.png"
ff -f lavfi -i testsrc2=size=400x200:rate=10:duration=2 -loop 0 "$work/anim.gif"

status=0
PYTHONPATH="$BENCH_ROOT/bench/lib" python3 - "$ARVIEW_BIN/arview.dll" "$work" "$@" <<'PY' || status=$?
import json, os, subprocess, sys, time
from arview_host import Viewer

arview, work = sys.argv[1], sys.argv[2]
args = sys.argv[3:]
cycles = int(args[args.index("--cycles") + 1]) if "--cycles" in args else 200
early = min(10, cycles)
loads = [
    ("onLoadPicture", os.path.join(work, "picture.png")),
    ("onLoadMultipleImages", os.path.join(work, "gallery") + "#a.png,b.jpg,c.png"),
    ("onLoadGif", os.path.join(work, "anim.gif")),
]

viewer = Viewer(["dotnet", arview, "--host", "stdio", "--no-panel"], os.path.join(work, "arview.log"))
proc, send = viewer.proc, viewer.send

def wait_for(match, what, timeout=30.0):
    return viewer.wait_for(match, what, timeout)[1]

def state():
    send({"query": "state"})
    return wait_for(lambda m: "state" in m, "the state")["state"]

def rss_kib():
    with open(f"/proc/{proc.pid}/status") as f:
        for l in f:
            if l.startswith("VmRSS:"):
                return int(l.split()[1])
    return 0

def gpu(s):
    g = s.get("gpu", {})
    return g.get("liveTextures"), g.get("liveMeshes")

try:
    wait_for(lambda m: m.get("ready") is True, "ready", timeout=120)
    # The camera's own textures and meshes (background, virtual room) exist once it shows; count from there.
    wait_for(lambda m: m.get("call") == "onARCameraStarted", "the camera picture", timeout=60)
    start_gpu = gpu(state())
    failures, rss = [], {}
    for cycle in range(1, cycles + 1):
        op, arg = loads[(cycle - 1) % 3]
        send({"to": "MessageCenter", "op": op, "arg": arg})
        report = wait_for(lambda m: m.get("call") == "onUnityLoadFinished", f"the report of {op}")
        if report["args"][0] != "success":
            failures.append(f"cycle {cycle}: {op} reported {report['args']}")
        send({"to": "MessageCenter", "op": "startRenderARO"})
        time.sleep(0.1)  # a few frames shown, the GIF playing
        send({"to": "MessageCenter", "op": "clear"})
        s = state()  # answered after the clear has run
        if s.get("content"):
            failures.append(f"cycle {cycle}: content left after clear: {s['content']}")
        if cycle in (early, cycles):
            rss[cycle] = rss_kib()
            end_gpu = gpu(s)
    ratio = rss[cycles] / rss[early]
    if ratio > 1.10:
        failures.append(f"resident memory grew from {rss[early]} KiB to {rss[cycles]} KiB")
    if end_gpu != start_gpu:
        failures.append(f"live GPU (textures, meshes) went from {start_gpu} to {end_gpu}")
    print(json.dumps({"cycles": cycles, f"rss_kib_after_{early}": rss[early], "rss_kib_after_last": rss[cycles],
                      "rss_ratio": round(ratio, 4), "gpu_start": start_gpu, "gpu_end": end_gpu,
                      "failures": failures}))
    sys.exit(1 if failures else 0)
finally:
    try:
        proc.stdin.close()
    except OSError:
        pass
    try:
        proc.wait(timeout=10)
    except subprocess.TimeoutExpired:
        proc.kill()
PY
exit "$status"
