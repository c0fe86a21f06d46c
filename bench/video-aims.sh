#!/usr/bin/env bash
# The video player set against ffmpeg's own programs on the same files, in one run, side by side:
#  1. first frame: from onLoadVideo to the first frame on screen (a screenshot asked for right after
#     startRenderARO) for 720p, 1080p and 4K H.264 with AAC, beside `ffplay -autoexit -nodisp` playing the
#     file's first frame (its whole run, -t one frame) and `ffmpeg -frames:v 1 -f null` decoding it; medians of --runs;
#  2. memory: the resident memory the viewer and its ffmpeg children add to the viewer's idle while a 4K clip
#     plays (median of samples every 0.5 s over 10 s), beside the peak resident memory of ffmpeg decoding the
#     same 10 s to RGBA itself;
#  3. 60 fps: a 720p60 clip played for --seconds: frames shown and dropped (the player's own count).
# Prints one JSON line with the figures.
#
#   bench/video-aims.sh [--runs N] [--seconds S] [--keep]          (ARVIEW_BIN may name an existing build)
set -euo pipefail

source "$(dirname "$0")/lib/common.sh"
bench_find_build
bench_make_work video-aims "$@"
arview_ensure_display 130 160

ff() { ffmpeg -nostdin -v error -y "$@"; }
for size in 1280x720 1920x1080 3840x2160; do
  ff -f lavfi -i "testsrc2=size=$size:rate=30:duration=10" -f lavfi -i "sine=d=10" -c:v libx264 -preset veryfast \
     -pix_fmt yuv420p -c:a aac "$work/${size#*x}p.mp4"
done
ff -f lavfi -i "testsrc2=size=3840x2160:rate=30:duration=20" -c:v libx264 -preset veryfast -pix_fmt yuv420p "$work/4k-long.mp4"
ff -f lavfi -i "testsrc2=size=1280x720:rate=60:duration=40" -c:v libx264 -preset veryfast -pix_fmt yuv420p "$work/720p60.mp4"

PYTHONPATH="$BENCH_ROOT/bench/lib" python3 - "$ARVIEW_BIN/arview.dll" "$work" "$@" <<'PY'
import json, os, re, statistics, subprocess, sys, time
import arview_host

arview, work = sys.argv[1], sys.argv[2]
args = sys.argv[3:]
runs = int(args[args.index("--runs") + 1]) if "--runs" in args else 5
seconds = float(args[args.index("--seconds") + 1]) if "--seconds" in args else 30.0

class Viewer(arview_host.Viewer):
    def __init__(self, name, extra=()):
        self.log = os.path.join(work, name + ".log")
        super().__init__(["dotnet", arview, "--host", "stdio", "--track-poster", "--tour", "still",
                          "--camera-clean", "--no-panel", *extra], self.log, env=dict(os.environ))
        self.wait_for(lambda m: m.get("call") == "onARCameraStarted", "the camera picture", 60)
        self.send({"model": "Pixel 7"})

    def first_frame(self, path):
        t0 = time.monotonic()
        self.send({"to": "MessageCenter", "op": "onLoadVideo", "arg": path + "00"})
        _, msg = self.wait_for(lambda m: m.get("call") == "onUnityLoadFinished", "the load report")
        if msg["args"][0] != "success":
            raise SystemExit(f"the load of {path} failed (see {self.log})")
        self.send({"to": "MessageCenter", "op": "startRenderARO"})
        self.send({"query": "screenshot", "file": os.path.join(work, "first.png")})
        t1, _ = self.wait_for(lambda m: "screenshot" in m, "the screenshot")
        return t1 - t0

    def close(self):
        self.proc.stdin.close()
        self.proc.wait(60)

def timed(command):
    t0 = time.monotonic()
    subprocess.run(command, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return time.monotonic() - t0

def rss_kb(pid):
    with open(f"/proc/{pid}/status") as f:
        return next(int(l.split()[1]) for l in f if l.startswith("VmRSS:"))

def children(pid):
    found = []
    for d in os.listdir("/proc"):
        if d.isdigit():
            try:
                with open(f"/proc/{d}/stat") as f:
                    stat = f.read()
                if int(stat[stat.rindex(")") + 2:].split()[1]) == pid:
                    found.append(int(d))
            except (OSError, ValueError):
                pass
    return found

def family_rss_kb(pid):
    total = rss_kb(pid)
    for c in children(pid):
        try:
            total += rss_kb(c)
        except OSError:
            pass
    return total

result = {"runs": runs}
viewer = Viewer("first-frame")
time.sleep(2)  # tracking settles
for name in ("720p", "1080p", "2160p"):
    path = os.path.join(work, name + ".mp4")
    ours, ffplay, ffmpeg = [], [], []
    for _ in range(runs):
        ours.append(viewer.first_frame(path) * 1000)
        viewer.send({"to": "MessageCenter", "op": "clear"})
        time.sleep(0.5)
        ffplay.append(timed(["ffplay", "-autoexit", "-nodisp", "-loglevel", "quiet", "-t", "0.034", path]) * 1000)
        ffmpeg.append(timed(["ffmpeg", "-nostdin", "-v", "error", "-i", path, "-frames:v", "1", "-f", "null", "-"]) * 1000)
    result[f"first_frame_ms_{name}"] = round(statistics.median(ours), 1)
    result[f"ffplay_first_frame_ms_{name}"] = round(statistics.median(ffplay), 1)
    result[f"ffmpeg_first_frame_ms_{name}"] = round(statistics.median(ffmpeg), 1)
viewer.close()

viewer = Viewer("memory")
time.sleep(3)
idle = statistics.median(family_rss_kb(viewer.proc.pid) for _ in range(5) if time.sleep(0.2) is None)
viewer.first_frame(os.path.join(work, "4k-long.mp4"))
samples = []
for _ in range(20):
    time.sleep(0.5)
    samples.append(family_rss_kb(viewer.proc.pid))
viewer.send({"to": "MessageCenter", "op": "clear"})
viewer.close()
out = subprocess.run(["/usr/bin/time", "-f", "%M", "ffmpeg", "-nostdin", "-v", "error", "-t", "10",
                      "-i", os.path.join(work, "4k-long.mp4"), "-pix_fmt", "rgba", "-f", "rawvideo", "-y", "/dev/null"],
                     check=True, capture_output=True, text=True)
ffmpeg_peak = int(out.stderr.strip().splitlines()[-1])
added = statistics.median(samples) - idle
result["idle_rss_mb"] = round(idle / 1024, 1)
result["added_rss_mb_4k"] = round(added / 1024, 1)
result["ffmpeg_decode_rss_mb_4k"] = round(ffmpeg_peak / 1024, 1)
result["added_over_ffmpeg_4k"] = round(added / ffmpeg_peak, 2)

viewer = Viewer("sixty", ["--stats"])
time.sleep(2)
viewer.first_frame(os.path.join(work, "720p60.mp4"))
time.sleep(seconds)
viewer.send({"to": "MessageCenter", "op": "clear"})
time.sleep(1)
viewer.close()
with open(viewer.log) as f:
    log = f.read()
counts = re.search(r"video 720p60\.mp4: (\d+) frames shown, (\d+) dropped", log)
stats = re.search(r"^frames=.*$", log, re.M)
fields = dict(p.split("=") for p in stats.group(0).split()) if stats else {}
result["shown_720p60"] = int(counts.group(1)) if counts else None
result["dropped_720p60"] = int(counts.group(2)) if counts else None
result["fps_median"] = float(fields.get("fps_median", "nan"))
result["load_average"] = round(os.getloadavg()[0], 1)
print(json.dumps(result))
PY
