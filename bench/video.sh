#!/usr/bin/env bash
# Whole-program figures of the video player, through `arview --host stdio` on the tracked virtual poster:
#  1. load: time from onLoadVideo to "onUnityLoadFinished" and to the first frame on screen (the answer to a
#     screenshot asked for right after startRenderARO), for 720p and 1080p H.264 files, median of --runs;
#  2. playback: a 1080p30 video played for --seconds on the tracked poster: frames dropped (frames due that
#     never reached the texture) and the program's frame-time p99 and median fps (--stats);
#  3. A/V offset: a video whose frames carry their number and whose sound beeps on every 30th frame; the
#     default sound output (a PulseAudio sink) is recorded through its monitor with parec, and each beep's
#     onset is set against the time its frame went into the texture (ARVIEW_VIDEO_TRACE), median and p95.
# Prints one JSON line with the figures.
#
#   bench/video.sh [--runs N] [--seconds S] [--keep]          (ARVIEW_BIN may name an existing build)
#
# Starts Xvfb when there is no display, and stops only what it started. Needs ffmpeg, python3 and parec.
set -euo pipefail

source "$(dirname "$0")/lib/common.sh"
bench_find_build
bench_make_work video-bench "$@"
arview_ensure_display 130 160

seconds=60
args=("$@")
for i in "${!args[@]}"; do [ "${args[$i]}" = "--seconds" ] && seconds="${args[$((i + 1))]}"; done

ff() { ffmpeg -nostdin -v error -y "$@"; }
ff -f lavfi -i "testsrc2=size=1280x720:rate=30:duration=10" -f lavfi -i "sine=d=10" -c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac "$work/720p.mp4"
ff -f lavfi -i "testsrc2=size=1920x1080:rate=30:duration=10" -f lavfi -i "sine=d=10" -c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac "$work/1080p.mp4"
ff -f lavfi -i "testsrc2=size=1920x1080:rate=30:duration=$((seconds + 5))" -c:v libx264 -preset veryfast -g 60 -pix_fmt yuv420p "$work/1080p-long.mp4"
# Beeps of 50 ms at 1 kHz starting on frames 30, 60, 90, ... (every second), over silence; frame numbers drawn.
ff -f lavfi -i "testsrc=size=640x360:rate=30:duration=21" \
   -f lavfi -i "sine=f=1000:d=21,volume='if(between(mod(t,1),0,0.05)*gte(t,1),1,0)':eval=frame" \
   -c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac -b:a 128k "$work/beeps.mp4"

PYTHONPATH="$BENCH_ROOT/bench/lib" python3 - "$ARVIEW_BIN/arview.dll" "$work" "$@" <<'PY'
import json, os, statistics, subprocess, sys, threading, time
import arview_host

arview, work = sys.argv[1], sys.argv[2]
args = sys.argv[3:]
runs = int(args[args.index("--runs") + 1]) if "--runs" in args else 3
seconds = float(args[args.index("--seconds") + 1]) if "--seconds" in args else 60.0

class Viewer(arview_host.Viewer):
    def __init__(self, name, extra=(), env=None):
        self.log = os.path.join(work, name + ".log")
        super().__init__(["dotnet", arview, "--host", "stdio", "--track-poster", "--tour", "still",
                          "--camera-clean", "--no-panel", *extra], self.log, env={**os.environ, **(env or {})})
        self.wait_for(lambda m: m.get("call") == "onARCameraStarted", "the camera picture", 60)
        self.send({"model": "Pixel 7"})

    def load(self, path, flags="00"):
        t0 = time.monotonic()
        self.send({"to": "MessageCenter", "op": "onLoadVideo", "arg": path + flags})
        t1, msg = self.wait_for(lambda m: m.get("call") == "onUnityLoadFinished", "the load report")
        if msg["args"][0] != "success":
            raise SystemExit(f"the load of {path} failed (see {self.log})")
        self.send({"to": "MessageCenter", "op": "startRenderARO"})
        self.send({"query": "screenshot", "file": os.path.join(work, "first.png")})
        t2, _ = self.wait_for(lambda m: "screenshot" in m, "the screenshot")
        return t1 - t0, t2 - t0

    def close(self):
        """Ends the program; returns what it wrote that was not read yet."""
        self.proc.stdin.close()
        self.proc.wait(60)
        time.sleep(0.5)
        return self.unread()

# 1. Load times.
result = {"taken_under_load": True}
viewer = Viewer("load")
time.sleep(2)  # tracking settles
for name in ("720p", "1080p"):
    reports, frames = [], []
    for _ in range(runs):
        r, f = viewer.load(os.path.join(work, name + ".mp4"))
        reports.append(r * 1000)
        frames.append(f * 1000)
        viewer.send({"to": "MessageCenter", "op": "clear"})
        time.sleep(0.5)
    result[f"load_report_ms_{name}"] = round(statistics.median(reports), 1)
    result[f"first_frame_ms_{name}"] = round(statistics.median(frames), 1)
viewer.close()

# 2. 1080p30 for a while.
viewer = Viewer("playback", ["--stats"])
time.sleep(2)
viewer.load(os.path.join(work, "1080p-long.mp4"))
time.sleep(seconds)
viewer.send({"to": "MessageCenter", "op": "clear"})
time.sleep(1)
viewer.close()
with open(viewer.log) as f:
    line = next((l.strip() for l in f if l.startswith("frames=")), "")
fields = dict(p.split("=") for p in line.split())
with open(viewer.log) as f:
    shown_line = next((l for l in f if "frames shown" in l), "")
shown = int(shown_line.split(":")[1].split()[0]) if shown_line else 0
due = int(seconds * 30)
result["playback_seconds"] = seconds
result["frames_shown_1080p30"] = shown
result["dropped_percent_1080p30"] = round(max(0, due - shown) * 100.0 / due, 2)
result["fps_median"] = float(fields.get("fps_median", "nan"))
result["frame_ms_p99"] = float(fields.get("frame_ms_p99", "nan"))

# 3. A/V offset.
trace = os.path.join(work, "frames.txt")
rate = 48000
viewer = Viewer("avsync", env={"ARVIEW_VIDEO_TRACE": trace})
time.sleep(2)
rec = subprocess.Popen(["parec", "--latency-msec=10", "--format=s16le", "--rate=48000", "--channels=1",
                        "-d", "@DEFAULT_MONITOR@", "--raw"], stdout=subprocess.PIPE)
chunks = []  # (arrival time, samples so far)
samples = bytearray()
def record():
    while True:
        data = rec.stdout.read(960)
        if not data:
            return
        samples.extend(data)
        chunks.append((time.time(), len(samples) // 2))
threading.Thread(target=record, daemon=True).start()
time.sleep(1)
viewer.load(os.path.join(work, "beeps.mp4"))
time.sleep(21.5)
rec.terminate()
viewer.send({"to": "MessageCenter", "op": "clear"})
viewer.close()
# When sample 0 was taken: each chunk's arrival less the samples before it; the earliest is the least delayed.
epoch = min(t - n / rate for t, n in chunks)
import array
pcm = array.array("h", bytes(samples[: len(samples) // 2 * 2]))
with open(os.path.join(work, "capture.raw"), "wb") as f:
    f.write(bytes(samples))
# The sink's volume scales the beeps: an onset is the first 1 ms over half the loudest sample.
loudest = max((abs(x) for x in pcm), default=0)
onsets, i, win = [], 0, 48
while loudest > 0 and i < len(pcm) - win:
    if max(abs(x) for x in pcm[i:i + win]) > loudest / 2:
        onsets.append(epoch + i / rate)
        i += rate // 2
    else:
        i += win
shown = {}
with open(trace) as f:
    for l in f:
        t, k = l.split()
        shown.setdefault(int(k), float(t))
offsets = []
for onset in onsets:
    # The beep belongs to the nearest frame 30k that was shown.
    candidates = [(abs(onset - shown[k]), k) for k in shown if k % 30 == 0 and k > 0]
    if not candidates:
        continue
    _, k = min(candidates)
    offsets.append((onset - shown[k]) * 1000)
if offsets:
    offsets.sort()
    result["av_beeps"] = len(offsets)
    result["av_offset_ms_median"] = round(statistics.median(offsets), 1)
    result["av_offset_ms_p95_abs"] = round(sorted(abs(o) for o in offsets)[int(0.95 * (len(offsets) - 1))], 1)
print(json.dumps(result))
PY
