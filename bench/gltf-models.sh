#!/usr/bin/env bash
# Whole-program figures for glTF models on the tracked poster, driven through `arview --host stdio`:
# load time (onLoad3D sent to "onUnityLoadFinished" read) and frame times (--stats) with
#   - no model (the baseline),
#   - a 100,000-triangle textured sheet,
#   - a skinned tube (30,000 triangles, 32 joints) whose two-second clip a tap on it replays every 2 s.
# Prints one JSON line per case; the window aims at 55 fps median or better (content_fps_median: the frames
# while the model is shown). The first load of a run includes the runtime's first use of the reader (JIT);
# the median is over all loads. A last line compares, on a 1,500,000-triangle textured sheet, `arview inspect`
# with the common command-line glTF inspector (`gltf-transform inspect`, installed into tools/gltf-npm when
# missing), run alternately: median wall time and peak resident memory of each; the aim is at most the
# inspector's.
#
#   bench/gltf-models.sh [--seconds N] [--loads N] [--inspect-runs N]     (ARVIEW_BIN may name an existing build)
#
# Starts Xvfb when there is no display, and stops only what it started.
set -euo pipefail

source "$(dirname "$0")/lib/common.sh"
bench_find_build
bench_make_work gltf-bench
arview_ensure_display 130 160

python3 "$BENCH_ROOT/tools/GltfDemo/make_lantern.py" --grid 101000 "$work/sheet.glb" >/dev/null
python3 "$BENCH_ROOT/tools/GltfDemo/make_lantern.py" --skinned 30000 32 "$work/tube.glb" >/dev/null
python3 "$BENCH_ROOT/tools/GltfDemo/make_lantern.py" --grid 1500000 "$work/big.glb" >/dev/null
gltf_tools="$BENCH_ROOT/tools/gltf-npm"
if [ ! -x "$gltf_tools/node_modules/.bin/gltf-transform" ]; then
    npm install --no-audit --no-fund --prefix "$gltf_tools" @gltf-transform/cli@4.5.1 >&2
fi
export GLTF_TRANSFORM="$gltf_tools/node_modules/.bin/gltf-transform"

PYTHONPATH="$BENCH_ROOT/bench/lib" python3 - "$ARVIEW_BIN/arview.dll" "$work" "$@" <<'PY'
import ctypes, json, os, statistics, subprocess, sys, time
from arview_host import Viewer

arview, work = sys.argv[1], sys.argv[2]
args = sys.argv[3:]
seconds = float(args[args.index("--seconds") + 1]) if "--seconds" in args else 15.0
loads = int(args[args.index("--loads") + 1]) if "--loads" in args else 5
inspect_runs = int(args[args.index("--inspect-runs") + 1]) if "--inspect-runs" in args else 5

x11 = ctypes.CDLL("libX11.so.6")
xtst = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
display = x11.XOpenDisplay(None)

def window_origin(title="ArView"):
    """The top-left corner of the viewer's window on the root window, from xwininfo."""
    out = subprocess.run(["xwininfo", "-root", "-tree"], capture_output=True, text=True).stdout
    for line in out.splitlines():
        if '"%s"' % title in line:
            geometry = line.split()[-1]  # +X+Y of the window on the root
            xs = geometry.split("+")
            return int(xs[-2]), int(xs[-1])
    return 0, 0

def tap(x, y):
    xtst.XTestFakeMotionEvent(display, -1, x, y, 0); x11.XSync(display, 0); time.sleep(0.06)
    xtst.XTestFakeButtonEvent(display, 1, 1, 0); x11.XSync(display, 0); time.sleep(0.06)
    xtst.XTestFakeButtonEvent(display, 1, 0, 0); x11.XSync(display, 0)

def run(model, taps):
    started = time.time()
    viewer = Viewer(["dotnet", arview, "--host", "stdio", "--track-poster", "--tour", "still", "--camera-clean",
                     "--no-panel", "--stats", "--exit-after", str(seconds)], os.path.join(work, "arview.log"))
    proc, send = viewer.proc, viewer.send
    def wait_for(match, what):
        return viewer.wait_for(match, what)[1]
    wait_for(lambda m: m.get("ready"), "ready")
    # Focus follows the pointer on a bare X server, and an unfocused window idles: the pointer goes in,
    # near the top edge, away from the model.
    ox, oy = window_origin()
    xtst.XTestFakeMotionEvent(display, -1, ox + 270, oy + 40, 0); x11.XSync(display, 0)
    send({"model": "Pixel 7"})
    wait_for(lambda m: m.get("call") == "onARCameraStarted", "the camera picture")
    load_ms = []
    if model:
        for i in range(loads):
            if i:
                send({"to": "MessageCenter", "op": "clear"})
            t0 = time.perf_counter()
            send({"to": "MessageCenter", "op": "onLoad3D", "arg": model})
            report = wait_for(lambda m: m.get("call") == "onUnityLoadFinished", "the model's report")
            load_ms.append((time.perf_counter() - t0) * 1000)
            if report["args"][0] != "success":
                raise SystemExit("the model did not load: %s" % report)
        send({"to": "MessageCenter", "op": "startRenderARO"})
    if taps:
        time.sleep(1.0)
        # The model stands at the poster's centre, which the still tour shows at the screen's centre.
        end = started + seconds - 1
        while time.time() < end:
            tap(ox + 270, oy + 480)
            time.sleep(2.0)
    # The end of standard input ends the session: keep it open until --exit-after ends the program.
    proc.wait(timeout=seconds + 60)
    proc.stdin.close()
    # With the protocol on standard output, the statistics line goes to standard error.
    with open(os.path.join(work, "arview.log")) as log:
        line = [l for l in log.read().splitlines() if l.startswith("frames=")]
    fields = dict(kv.split("=") for kv in line[-1].split()) if line else {}
    return {"load_ms_median": round(statistics.median(load_ms), 1) if load_ms else None,
            "load_ms": [round(v, 1) for v in load_ms],
            "frames": int(fields.get("frames", 0)), "fps_median": float(fields.get("fps_median", 0)),
            "frame_ms_p99": float(fields.get("frame_ms_p99", 0)), "frame_ms_max": float(fields.get("frame_ms_max", 0)),
            "content_frames": int(fields.get("content_frames", 0)), "content_fps_median": float(fields.get("content_fps_median", 0)),
            "content_frame_ms_p99": float(fields.get("content_frame_ms_p99", 0)),
            "content_frame_ms_max": float(fields.get("content_frame_ms_max", 0))}

def timed(command):
    """Wall seconds and peak resident memory (MB) of one run of a command, from its own resource use."""
    t0 = time.perf_counter()
    child = subprocess.Popen(command, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(child.pid, 0)
    if os.waitstatus_to_exitcode(status) != 0:
        raise SystemExit("%s failed" % command)
    return time.perf_counter() - t0, usage.ru_maxrss / 1024.0

def inspect_side_by_side(path):
    ours, theirs = [], []
    for _ in range(inspect_runs):
        ours.append(timed(["dotnet", arview, "inspect", path]))
        theirs.append(timed([os.environ["GLTF_TRANSFORM"], "inspect", path]))
    med = lambda runs, i: round(statistics.median(r[i] for r in runs), 3 if i == 0 else 1)
    return {"arview_inspect_s": med(ours, 0), "arview_inspect_peak_mb": med(ours, 1),
            "gltf_transform_inspect_s": med(theirs, 0), "gltf_transform_inspect_peak_mb": med(theirs, 1),
            "runs": inspect_runs}

for name, model, taps in [("baseline", None, False), ("sheet-100k-textured", os.path.join(work, "sheet.glb"), False),
                          ("skinned-tube-animated", os.path.join(work, "tube.glb"), True),
                          ("sheet-1.5M-textured", os.path.join(work, "big.glb"), False)]:
    print(json.dumps(dict(case=name, **run(model, taps))), flush=True)
print(json.dumps(dict(case="inspect-1.5M-side-by-side", **inspect_side_by_side(os.path.join(work, "big.glb")))), flush=True)
PY
