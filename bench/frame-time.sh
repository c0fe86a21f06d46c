#!/usr/bin/env bash
# Whole-program frame times across the operations that end child processes and threads: the real viewer on
# the orbit tour with a looping video (with sound) and a GIF, driven over standard input through a fixed
# script of clears mid-play, content swaps, recordings started, abandoned and stopped. Each run's statistics
# line (--stats) gives the frames with content shown; the script prints each run's content p99 and worst
# frame and the medians over the runs.
# Usage: bench/frame-time.sh [RUNS] [OUTPUT_DIR]   (defaults: 3, TestResults/bench-frame-time)
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}"
out="${2:-TestResults/bench-frame-time}"
mkdir -p "$out"
dotnet build src/App/App.csproj -c Release -v quiet -nologo >/dev/null
source bench/lib/common.sh
arview_ensure_display 120 159
python3 - "$runs" "$out" <<'PY'
import json, os, queue, re, statistics, subprocess, sys, threading, time

runs, out = int(sys.argv[1]), os.path.abspath(sys.argv[2])
video = os.path.join(out, "clip.mp4")
gif = os.path.join(out, "clip.gif")
if not os.path.exists(video):
    subprocess.run(["ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=640x360:rate=30",
                    "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000", "-t", "4", "-c:v", "libx264",
                    "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", video], check=True)
if not os.path.exists(gif):
    subprocess.run(["ffmpeg", "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=240x160:rate=10",
                    "-t", "2", gif], check=True)
recordings = os.path.join(out, "recordings")
os.makedirs(recordings, exist_ok=True)


def line(op, arg=None):
    message = {"to": "MessageCenter", "op": op}
    if arg is not None:
        message["arg"] = arg
    return json.dumps(message)


def run(index):
    command = ["dotnet", "src/App/bin/Release/net10.0/arview.dll", "--tour", "orbit", "--track-poster",
               "--host", "stdio", "--no-panel", "--stats"]
    err_path = os.path.join(out, f"stderr-{index}.txt")
    with open(err_path, "w") as err:
        viewer = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=err, text=True)
        heard = queue.Queue()
        threading.Thread(target=lambda: [heard.put(l) for l in viewer.stdout], daemon=True).start()

        def send(*lines):
            viewer.stdin.write("".join(l + "\n" for l in lines))
            viewer.stdin.flush()

        def await_call(name, limit=60):
            deadline = time.time() + limit
            while time.time() < deadline:
                try:
                    text = heard.get(timeout=1)
                except queue.Empty:
                    continue
                if f'"{name}"' in text or (name == "ready" and '"ready"' in text):
                    return text
            raise SystemExit(f"run {index}: no {name} within {limit} s; see {err_path}")

        await_call("ready")
        send('{"model":"Pixel 7"}')
        time.sleep(3)
        send(line("setMicrophoneAuthority", recordings))
        await_call("onMicrophoneAuthorityFinish")
        swap = lambda op, arg: send(line("clear", ""), line(op, arg), line("startRenderARO", ""))
        for cycle in range(3):
            swap("onLoadVideo", video + "01")
            await_call("onUnityLoadFinished")
            send(line("changeVideoStatus", "1"))
            time.sleep(1.5)
            send(line("onStartRecording", "true"))
            time.sleep(1.0)
            send(line("onStartRecording", "true"))  # abandons the first
            time.sleep(1.5)
            swap("onLoadVideo", video + "01")  # a clear mid-play
            await_call("onUnityLoadFinished")
            send(line("changeVideoStatus", "1"))
            time.sleep(1.0)
            send(line("onStopRecording"))
            await_call("onUnityRecordingFinished")
            swap("onLoadGif", gif)
            await_call("onUnityLoadFinished")
            time.sleep(1.5)
        viewer.stdin.close()
        viewer.wait(timeout=120)
    text = open(err_path).read()
    match = re.search(r"content_frames=(\d+) \S+ content_frame_ms_p99=(\S+) content_frame_ms_max=(\S+)", text)
    if viewer.returncode != 0 or not match:
        raise SystemExit(f"run {index}: exit code {viewer.returncode}, no statistics line; see {err_path}")
    return int(match.group(1)), float(match.group(2)), float(match.group(3))


results = []
for i in range(runs):
    frames, p99, worst = run(i)
    results.append((p99, worst))
    print(f"run {i + 1}: {frames} frames with content shown, p99 {p99:.2f} ms, worst {worst:.2f} ms")
print(f"median of {runs} runs: content frame p99 {statistics.median(r[0] for r in results):.2f} ms, "
      f"worst {statistics.median(r[1] for r in results):.2f} ms")
PY
