#!/usr/bin/env bash
# Whole-program tracking accuracy on the orbit tour: runs the real viewer for 60 s with noise and blur on,
# tracking the poster from the start, and computes from its pose log:
#   - share of the frames with the whole poster in view that are tracked,
#   - median and p95 position error as a share of the camera's distance to the poster,
#   - median and p95 rotation error in degrees (tracked frames with the poster fully in view),
#   - frames from the poster entering full view to found,
#   - lag of the reported pose: the shift (in frames) of the true path that fits the estimates best.
# Usage: bench/ar-orbit.sh [SECONDS] [OUTPUT_DIR]   (defaults: 60, TestResults/bench-ar-orbit)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-60}"
out="${2:-TestResults/bench-ar-orbit}"
mkdir -p "$out"
dotnet build src/App/App.csproj -c Release -v quiet -nologo >/dev/null
source bench/lib/common.sh
arview_ensure_display 120 159
python3 - "$seconds" "$out" <<'PY'
import json, math, os, statistics, subprocess, sys, time

seconds, out = float(sys.argv[1]), os.path.abspath(sys.argv[2])
log = os.path.join(out, "pose.jsonl")
if os.path.exists(log):
    os.remove(log)
env = dict(os.environ)
command = ["dotnet", "src/App/bin/Release/net10.0/arview.dll", "--tour", "orbit", "--pose-log", log,
           "--exit-after", str(seconds), "--track-poster", "--host", "stdio"]
print("running:", " ".join(command), file=sys.stderr)
with open(os.path.join(out, "stderr.txt"), "w") as err, open(os.path.join(out, "stdout.jsonl"), "w") as so:
    # Standard input stays open (its end would end the program) until the viewer's own time is up.
    viewer = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=so, stderr=err, env=env)
    viewer.wait(timeout=seconds + 120)
if viewer.returncode != 0:
    sys.exit(f"arview ended with {viewer.returncode}; see {out}/stderr.txt")

def angle(a, b):
    dot = abs(sum(x * y for x, y in zip(a, b))) / (math.sqrt(sum(x * x for x in a)) * math.sqrt(sum(x * x for x in b)))
    return math.degrees(2 * math.acos(min(1.0, dot)))

def pct(values, p):
    if not values:
        return float("nan")
    s = sorted(values)
    return s[min(len(s) - 1, max(0, math.ceil(p / 100 * len(s)) - 1))]

frames = [json.loads(l) for l in open(log) if l.strip()]
in_view = [f for f in frames if f.get("in_view")]
tracked_in_view = [f for f in in_view if f["tracked"]]
pos_err, rot_err = [], []
for f in tracked_in_view:
    est, true = f["est"], f["true"]
    distance = math.dist(true["pos"], (0, 0, 0))
    pos_err.append(math.dist(est["pos"], true["pos"]) / distance)
    rot_err.append(angle(est["rot"], true["rot"]))
# Entries into full view: frames to found (0 when tracked on the entering frame); never found before the
# poster left full view again counts as a miss.
to_found, misses = [], 0
for i, f in enumerate(frames):
    if f.get("in_view") and (i == 0 or not frames[i - 1].get("in_view")):
        j = i
        while j < len(frames) and frames[j].get("in_view") and not frames[j]["tracked"]:
            j += 1
        if j < len(frames) and frames[j]["tracked"]:
            to_found.append(j - i)
        else:
            misses += 1
# Lag: the estimate at frame i against the true pose interpolated at i - s; the best s is the lag.
def position_at(k):
    lo = math.floor(k)
    if lo < 0 or lo + 1 >= len(frames):
        return None
    a, b = frames[lo].get("true"), frames[lo + 1].get("true")
    if a is None or b is None:
        return None
    w = k - lo
    return [x + (y - x) * w for x, y in zip(a["pos"], b["pos"])]

def lag_error(s):
    errors = []
    for i, f in enumerate(frames):
        if not f["tracked"] or not f.get("in_view"):
            continue
        p = position_at(i - s)
        if p is not None:
            errors.append(math.dist(f["est"]["pos"], p))
    return statistics.median(errors) if errors else float("inf")

shifts = [x / 10 for x in range(-10, 41)]
lag = min(shifts, key=lag_error)
figures = {
    "lag_frames": lag,
    "frames": len(frames),
    "fully_in_view": len(in_view),
    "tracked_share_in_view": len(tracked_in_view) / len(in_view) if in_view else float("nan"),
    "position_error_share_median": statistics.median(pos_err) if pos_err else float("nan"),
    "position_error_share_p95": pct(pos_err, 95),
    "rotation_error_deg_median": statistics.median(rot_err) if rot_err else float("nan"),
    "rotation_error_deg_p95": pct(rot_err, 95),
    "entries_into_full_view": len(to_found) + misses,
    "frames_to_found": to_found,
    "entries_never_found": misses,
}
json.dump(figures, open(os.path.join(out, "figures.json"), "w"), indent=1)
print(f"frames {figures['frames']}, fully in view {figures['fully_in_view']}")
print(f"tracked while fully in view: {figures['tracked_share_in_view']:.1%} (aim >= 98 %)")
print(f"position error / distance: median {figures['position_error_share_median']:.2%}, p95 {figures['position_error_share_p95']:.2%} (aim median < 2 %)")
print(f"rotation error: median {figures['rotation_error_deg_median']:.2f} deg, p95 {figures['rotation_error_deg_p95']:.2f} deg (aim median < 2 deg)")
print(f"frames from full view to found: {to_found} ({misses} entries never found; aim <= 5)")
print(f"lag of the reported pose: {figures['lag_frames']:.1f} frames (aim <= 1)")
PY
