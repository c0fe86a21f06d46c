#!/usr/bin/env bash
# A host that stops reading: the viewer's frame rate while the host reads everything it is sent, against
# the rate while the host sends state queries for 10 s and reads nothing, over `arview --host stdio`.
# Prints one JSON line: frames per second in each phase (from the state's frame counter), their ratio,
# and the lines the viewer dropped for the host (from its log). Exit code 1 when frames stopped.
#
#   bench/host-not-reading.sh [--keep]          (ARVIEW_BIN may name an existing build)
set -euo pipefail

source "$(dirname "$0")/lib/common.sh"
bench_find_build
bench_make_work host-not-reading "$@"
arview_ensure_display 161 170

status=0
python3 - "$ARVIEW_BIN/arview.dll" "$work" <<'PY' || status=$?
import json, os, re, subprocess, sys, threading, time

arview, work = sys.argv[1], sys.argv[2]
log = open(os.path.join(work, "arview.log"), "w")
proc = subprocess.Popen(["dotnet", arview, "--host", "stdio", "--no-panel", "--data-dir", os.path.join(work, "data")],
                        stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=log)

def send(message):
    proc.stdin.write((json.dumps(message) + "\n").encode())
    proc.stdin.flush()

def answer(id_):
    while True:
        line = proc.stdout.readline()
        if not line:
            raise SystemExit("arview ended")
        m = json.loads(line)
        if m.get("id") == id_ and "state" in m:
            return m["state"]["frame"], time.monotonic()

while "ready" not in json.loads(proc.stdout.readline()):
    pass
time.sleep(3)

# Reading: a query answered, five seconds of queries read as they come, a query answered.
send({"query": "state", "id": "r0"}); f0, t0 = answer("r0")
until = time.monotonic() + 5
n = 0
while time.monotonic() < until:
    n += 1
    send({"query": "state", "id": f"r{n}"}); answer(f"r{n}")
send({"query": "state", "id": "r-end"}); f1, t1 = answer("r-end")
reading_fps = (f1 - f0) / (t1 - t0)

# Not reading: ten seconds of queries, then one more, then everything read.
start = time.monotonic()
until = start + 10
while time.monotonic() < until:
    send({"query": "state", "id": "flood"})
send({"query": "state", "id": "after"})
f2, t2 = answer("after")
stalled_fps = (f2 - f1) / (t2 - t1)
proc.stdin.close()
proc.wait(30)
log.close()
text = open(os.path.join(work, "arview.log")).read()
dropped = sum(int(m) for m in re.findall(r"(\d+) lines? to it dropped", text))
print(json.dumps({"reading_fps": round(reading_fps, 1), "not_reading_fps": round(stalled_fps, 1),
                  "ratio": round(stalled_fps / reading_fps, 3), "lines_dropped": dropped}))
sys.exit(0 if stalled_fps > 0.5 * reading_fps else 1)
PY
exit $status
