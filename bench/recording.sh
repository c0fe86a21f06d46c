#!/usr/bin/env bash
# Recording figures, through `arview --host stdio`: the virtual camera orbits its poster, tracked from the
# start, with a GIF playing on it. Two runs of the same length: one without recording (the baseline) and
# one recording 720 x 1280 at 30 fps with the microphone for SECONDS. Prints one JSON line: the window's
# fps median and frame-time p99 of each run (whole runs, start-up included), the MP4's frame count, frame
# rate and duration against the wall time between onStartRecording and onStopRecording, the frames the
# encoder dropped, and the time from onStopRecording to "onUnityRecordingFinished".
#
#   bench/recording.sh [--seconds N] [--no-baseline] [--keep]     (default 60 s; ARVIEW_BIN may name a build)
#
# Needs PulseAudio's default source for the microphone (./test.sh sets one up). Starts Xvfb when there is
# no display, and stops only what it started.
set -euo pipefail

source "$(dirname "$0")/lib/common.sh"
bench_find_build
bench_make_work recording "$@"
arview_ensure_display 160 190

ffmpeg -v error -y -f lavfi -i testsrc2=size=400x300:rate=10:duration=2 -loop 0 "$work/anim.gif"
mkdir -p "$work/out"

PYTHONPATH="$BENCH_ROOT/bench/lib" python3 - "$ARVIEW_BIN/arview.dll" "$work" "$@" <<'PY'
import json, os, re, subprocess, sys, time
from arview_host import Viewer

arview, work = sys.argv[1], sys.argv[2]
args = sys.argv[3:]
seconds = float(args[args.index("--seconds") + 1]) if "--seconds" in args else 60.0
baseline = "--no-baseline" not in args

def run(record):
    log_path = os.path.join(work, "arview-record.log" if record else "arview-baseline.log")
    viewer = Viewer(["dotnet", arview, "--host", "stdio", "--no-panel", "--track-poster", "--tour", "orbit", "--stats",
                     "--data-dir", os.path.join(work, "data")], log_path)
    send = viewer.send

    def wait_for(match, what, timeout=60.0):
        return viewer.wait_for(match, what, timeout)

    result = {}
    try:
        wait_for(lambda m: m.get("ready") is True, "ready", timeout=120)
        send({"to": "MessageCenter", "op": "onLoadGif", "arg": os.path.join(work, "anim.gif")})
        wait_for(lambda m: m.get("call") == "onUnityLoadFinished", "the GIF's report")
        send({"to": "MessageCenter", "op": "startRenderARO"})
        if record:
            send({"to": "MessageCenter", "op": "setMicrophoneAuthority", "arg": os.path.join(work, "out")})
            wait_for(lambda m: m.get("call") == "onMicrophoneAuthorityFinish", "the microphone")
            send({"to": "MessageCenter", "op": "onStartRecording", "arg": "true"})
            started = time.monotonic()
            time.sleep(seconds)
            stopped = time.monotonic()
            send({"to": "MessageCenter", "op": "onStopRecording"})
            at, msg = wait_for(lambda m: m.get("call") == "onUnityRecordingFinished", "the finished recording", timeout=120)
            path = msg["args"][0]
            probe = json.loads(subprocess.run(["ffprobe", "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries",
                                               "stream=nb_read_frames,r_frame_rate,duration,width,height", "-of", "json", "file:" + path],
                                              capture_output=True, text=True, check=True).stdout)["streams"][0]
            result.update({"wall_s": round(stopped - started, 3), "mp4_frames": int(probe["nb_read_frames"]),
                           "mp4_rate": probe["r_frame_rate"], "mp4_duration_s": float(probe["duration"]),
                           "mp4_size": f'{probe["width"]}x{probe["height"]}',
                           "mp4_real_fps": round(int(probe["nb_read_frames"]) / (stopped - started), 2),
                           "stop_to_finished_ms": round((at - stopped) * 1000, 1)})
        else:
            time.sleep(seconds)
    finally:
        viewer.proc.stdin.close()
        viewer.proc.wait(timeout=60)
    text = open(log_path).read()
    stats = re.search(r"frames=(\d+) fps_median=([\d.]+) frame_ms_p99=([\d.]+)", text)
    if stats:
        result.update({"frames": int(stats.group(1)), "fps_median": float(stats.group(2)), "frame_ms_p99": float(stats.group(3))})
    dropped = re.search(r"recording \S+: (\d+) frames, (\d+) dropped", text)
    if dropped:
        result["encoder_dropped"] = int(dropped.group(2))
    return result

out = {"seconds": seconds}
if baseline:
    out["baseline"] = run(False)
out["recording"] = run(True)
print(json.dumps(out))
PY
