#!/usr/bin/env bash
# Whole-process CPU per tracked camera frame: the viewer on the orbit tour, tracking the virtual camera's
# poster from the start (--track-poster), against the same run without tracking; the difference in user +
# system CPU time (/usr/bin/time) over the frames tracked (from the pose log). Runs each pair three times
# and prints the median, per camera mode.
# Usage: bench/tracking-cpu.sh [SECONDS] [MODE...]   (defaults: 20; 640x480, and 1280x720 where the build takes --camera-mode)
set -euo pipefail
source "$(dirname "$0")/lib/common.sh"
cd "$BENCH_ROOT"
seconds="${1:-20}"
shift || true
modes=("$@")
bench_find_build
bench_make_work tracking-cpu
arview_ensure_display 120 159
if [ ${#modes[@]} -eq 0 ]; then
  modes=(640x480)
  if dotnet "$ARVIEW_BIN" --help 2>/dev/null | grep -q -- --camera-mode; then modes+=(1280x720); fi
fi
python3 - "$seconds" "$work" "$ARVIEW_BIN" "${modes[@]}" <<'PY'
import json, os, statistics, subprocess, sys

seconds, work, binary, modes = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4:]

def run(name, mode, track):
    log = os.path.join(work, name + ".jsonl")
    times = os.path.join(work, name + ".time")
    command = ["/usr/bin/time", "-f", "%U %S", "-o", times, "dotnet", binary, "--host", "stdio", "--no-panel",
               "--tour", "orbit", "--exit-after", seconds, "--pose-log", log, "--stats"]
    if mode != "640x480":
        command += ["--camera-mode", mode]
    if track:
        command.append("--track-poster")
    with open(os.path.join(work, name + ".err"), "w") as err:
        viewer = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.DEVNULL, stderr=err)
        viewer.wait(timeout=float(seconds) + 120)
    if viewer.returncode != 0:
        sys.exit(f"arview ended with {viewer.returncode}; see {work}/{name}.err")
    user, system = map(float, open(times).read().split()[-2:])
    frames = [json.loads(l) for l in open(log) if l.strip()]
    stats = [l.strip() for l in open(os.path.join(work, name + ".err")) if l.startswith(("tracking ", "frames="))]
    return user + system, len(frames), sum(1 for f in frames if f["tracked"]), stats

for mode in modes:
    per_frame = []
    for i in range(3):
        base_cpu, base_frames, _, _ = run(f"{mode}-base-{i}", mode, False)
        cpu, frames, tracked, stats = run(f"{mode}-track-{i}", mode, True)
        if tracked == 0:
            sys.exit(f"{mode}: nothing tracked")
        # The runs may see a few frames more or fewer; the baseline is scaled to the tracked run's frames.
        extra = cpu - base_cpu * frames / max(1, base_frames)
        per_frame.append(extra / tracked * 1000)
        print(f"{mode} run {i + 1}: {cpu:.1f} s CPU tracking ({tracked}/{frames} frames tracked), {base_cpu:.1f} s without, "
              f"{per_frame[-1]:.2f} ms per tracked frame; " + " | ".join(stats))
    print(f"{mode}: whole-process CPU per tracked frame, median of 3: {statistics.median(per_frame):.2f} ms")
PY
