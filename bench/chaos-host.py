#!/usr/bin/env python3
"""A random host for arview: runs `arview --host stdio` with the virtual camera for N minutes and sends
random valid and invalid commands of every kind the protocol has (loads of every content kind with good and
bad files, clear, scanning, scene changes, camera switches, orientations, photos, recordings, video
controls, bad lines), moves and clicks the real pointer over the window (XTest) for gestures, answers the
model question, and samples resident memory and the live GPU counts.

Passes (exit 0) when the program never printed an unhandled exception, kept answering, exited cleanly, ended
with resident memory within 10 % of its value after the first minute (both taken in the same settled state:
the recognition scene, no recording, the rear camera, after a clear; runs of two minutes or more), and had
the same live GPU counts after a final clear in a fresh recognition scene as at start.

  bench/chaos-host.py [--minutes 10] [--seed 1] [--rate 8] [--out DIR]
ARVIEW_BIN names the built program's folder (./test.sh and ./run.sh set it up).
"""
import argparse, ctypes, json, os, queue, random, re, shutil, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEMO = os.path.join(ROOT, "assets", "demo")


def demo_files(*extensions):
    return sorted(os.path.join(DEMO, n) for n in os.listdir(DEMO) if n.lower().endswith(extensions))


class Pointer:
    """The real pointer over one process's window, through XTest; does nothing when X cannot be reached."""

    def __init__(self, pid):
        self.ok = False
        try:
            self.x11 = ctypes.CDLL("libX11.so.6")
            self.xtst = ctypes.CDLL("libXtst.so.6")
        except OSError:
            return
        x11 = self.x11
        x11.XOpenDisplay.restype = ctypes.c_void_p
        x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x11.XDefaultRootWindow.restype = ctypes.c_ulong
        x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
        x11.XInternAtom.restype = ctypes.c_ulong
        x11.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x11.XQueryTree.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong),
                                   ctypes.POINTER(ctypes.POINTER(ctypes.c_ulong)), ctypes.POINTER(ctypes.c_uint)]
        x11.XGetWindowProperty.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_long, ctypes.c_long, ctypes.c_int,
                                           ctypes.c_ulong, ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_int),
                                           ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_ulong), ctypes.POINTER(ctypes.c_void_p)]
        x11.XTranslateCoordinates.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_ulong, ctypes.c_int, ctypes.c_int,
                                              ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_ulong)]
        x11.XFree.argtypes = [ctypes.c_void_p]
        x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        self.xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
        self.xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        self.display = x11.XOpenDisplay(None)
        if not self.display:
            return
        self.pid = pid
        self.origin = None

    def _find(self):
        x11 = self.x11
        root = x11.XDefaultRootWindow(self.display)
        atom = x11.XInternAtom(self.display, b"_NET_WM_PID", 0)
        r, p, children, count = ctypes.c_ulong(), ctypes.c_ulong(), ctypes.POINTER(ctypes.c_ulong)(), ctypes.c_uint()
        if not x11.XQueryTree(self.display, root, ctypes.byref(r), ctypes.byref(p), ctypes.byref(children), ctypes.byref(count)):
            return None
        try:
            for i in range(count.value):
                w = children[i]
                t, f, n, after, data = ctypes.c_ulong(), ctypes.c_int(), ctypes.c_ulong(), ctypes.c_ulong(), ctypes.c_void_p()
                if x11.XGetWindowProperty(self.display, w, atom, 0, 1, 0, 0, ctypes.byref(t), ctypes.byref(f), ctypes.byref(n),
                                          ctypes.byref(after), ctypes.byref(data)) != 0 or not data.value:
                    continue
                value = ctypes.cast(data, ctypes.POINTER(ctypes.c_long))[0] if n.value == 1 and f.value == 32 else -1
                x11.XFree(data)
                if value == self.pid:
                    x, y, child = ctypes.c_int(), ctypes.c_int(), ctypes.c_ulong()
                    x11.XTranslateCoordinates(self.display, w, root, 0, 0, ctypes.byref(x), ctypes.byref(y), ctypes.byref(child))
                    return (x.value, y.value)
        finally:
            if children:
                x11.XFree(children)
        return None

    def ready(self):
        if not hasattr(self, "display") or not self.display:
            return False
        if self.origin is None:
            self.origin = self._find()
        return self.origin is not None

    def move(self, x, y):
        self.xtst.XTestFakeMotionEvent(self.display, -1, self.origin[0] + x, self.origin[1] + y, 0)
        self.x11.XSync(self.display, 0)

    def button(self, number, press):
        self.xtst.XTestFakeButtonEvent(self.display, number, 1 if press else 0, 0)
        self.x11.XSync(self.display, 0)

    def gesture(self, rng, width, height):
        """A click, a one-button drag, a right-button drag or a few wheel notches somewhere on the device screen."""
        x, y = rng.randrange(width), rng.randrange(height)
        kind = rng.choice(["click", "drag", "right-drag", "wheel"])
        self.move(x, y)
        if kind == "wheel":
            notch = rng.choice([4, 5])
            for _ in range(rng.randint(1, 4)):
                self.button(notch, True)
                self.button(notch, False)
                time.sleep(0.03)
            return kind
        number = 3 if kind == "right-drag" else 1
        self.button(number, True)
        time.sleep(0.05)
        if kind != "click":
            for _ in range(rng.randint(2, 6)):
                x = min(max(0, x + rng.randint(-80, 80)), width - 1)
                y = min(max(0, y + rng.randint(-80, 80)), height - 1)
                self.move(x, y)
                time.sleep(0.03)
        self.button(number, False)
        return kind


class Viewer:
    def __init__(self, args, out):
        self.stderr = open(os.path.join(out, "arview.stderr"), "wb")
        self.notifications = open(os.path.join(out, "protocol.jsonl"), "w")
        # Every line sent, with its time, so a failure can be traced back to the commands before it.
        self.sent = open(os.path.join(out, "sent.log"), "w")
        self.started = time.time()
        binary = os.path.join(os.environ.get("ARVIEW_BIN", os.path.join(ROOT, "src/App/bin/Release/net10.0")), "arview.dll")
        command = ["dotnet", binary, "--host", "stdio", "--no-panel", "--data-dir", os.path.join(out, "data"), "--log-level", "2"]
        self.process = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=self.stderr, cwd=ROOT)
        self.lines = queue.Queue()
        self.counts = {}
        self.errors = 0
        self.ready = threading.Event()
        self.lock = threading.Lock()
        threading.Thread(target=self._read, name="chaos reader", daemon=True).start()

    def _read(self):
        for raw in self.process.stdout:
            text = raw.decode("utf-8", "replace").rstrip("\n")
            self.notifications.write(f"{time.time() - self.started:9.3f} {text}\n")
            try:
                message = json.loads(text)
            except ValueError:
                continue
            if message.get("ready"):
                self.ready.set()
            elif "ask" in message:
                self.send_raw(json.dumps({"answer": message.get("id"), "value": random.choice(["Pixel 7", "iPhone", ""])}))
            elif "call" in message:
                with self.lock:
                    self.counts[message["call"]] = self.counts.get(message["call"], 0) + 1
            elif "error" in message:
                self.errors += 1
            else:
                self.lines.put(message)
        self.lines.put(None)

    def send_raw(self, text):
        with self.lock:
            self.sent.write(f"{time.time() - self.started:9.3f} {text[:300]}\n")
            self.sent.flush()
            try:
                self.process.stdin.write(text.encode("utf-8", "surrogatepass") + b"\n")
                self.process.stdin.flush()
            except (BrokenPipeError, OSError):
                pass

    def send(self, to, op, arg=None):
        line = {"to": to, "op": op}
        if arg is not None:
            line["arg"] = arg
        self.send_raw(json.dumps(line))

    def state(self, timeout=20):
        """The state snapshot, waiting past any other answers (screenshots) that come first."""
        self.send_raw('{"query":"state"}')
        deadline = time.time() + timeout
        while time.time() < deadline:
            try:
                message = self.lines.get(timeout=max(0.1, deadline - time.time()))
            except queue.Empty:
                break
            if message is None:
                return None
            if "state" in message:
                return message["state"]
        return None

    def rss_mb(self, field="VmRSS"):
        try:
            with open(f"/proc/{self.process.pid}/status") as status:
                for line in status:
                    if line.startswith(field + ":"):
                        return int(line.split()[1]) / 1024.0
        except OSError:
            pass
        return None

    def memory(self, state):
        """Resident memory split into anonymous and file-backed pages, with the managed heap the viewer reports."""
        detail = {"anon_mb": self.rss_mb("RssAnon"), "file_mb": self.rss_mb("RssFile")}
        detail.update((state or {}).get("memory") or {})
        return detail


def bad_paths(work):
    fifo = os.path.join(work, "a-fifo")
    if not os.path.exists(fifo):
        os.mkfifo(fifo)
    garbage = os.path.join(work, "garbage.bin")
    with open(garbage, "wb") as f:
        f.write(os.urandom(4096))
    text = os.path.join(work, "text.txt")
    with open(text, "w") as f:
        f.write("not a picture\n" * 100)
    return ["/nonexistent/file.png", work, "/dev/zero", fifo, garbage, text, "", "relative/path.png", "x" * 5000,
            "http://127.0.0.1:1/a.png", "file:///etc/passwd", "\u00e9\u4e2d\U0001F600.png"]


def random_command(rng, work, bads, only=None):
    pictures = demo_files(".png", ".jpg")
    gifs = demo_files(".gif")
    videos = demo_files(".mp4", ".webm", ".mkv")
    models = demo_files(".glb", ".gltf")
    objs = demo_files(".obj")

    def pick(good):
        return rng.choice(good) if good and rng.random() < 0.7 else rng.choice(bads)

    numbers = ["0", "1", "2.5", "-1", "NaN", "1e309", "2,5", "", "abc", "0.0001", "100000"]
    choices = [
        (6, lambda: ("MessageCenter", "onLoadPicture", pick(pictures))),
        (3, lambda: ("MessageCenter", "onLoadMultipleImages", ",".join(pick(pictures) for _ in range(rng.randint(0, 4))))),
        (4, lambda: ("MessageCenter", "onLoadGif", pick(gifs))),
        (4, lambda: ("MessageCenter", "onLoadVideo", pick(videos) + rng.choice(["", ",1,1", ",0,0", ",1", ",x,y,z"]))),
        (3, lambda: ("MessageCenter", "onLoad3D", pick(models))),
        (3, lambda: ("MessageCenter", "onLoadObj", pick(objs))),
        (6, lambda: ("MessageCenter", "startRenderARO", None)),
        (5, lambda: ("MessageCenter", "clear", None)),
        (3, lambda: ("MessageCenter", "changeVideoStatus", rng.choice(["0", "1", "x"]))),
        (2, lambda: ("MessageCenter", "fetchVideoCurrentStatus", None)),
        (2, lambda: ("MessageCenter", "setMagnification", rng.choice(numbers))),
        (2, lambda: ("MessageCenter", "changeTrackingState", rng.choice(["0", "1", "2"]))),
        (1, lambda: ("MessageCenter", "SetNotTracker", None)),
        (1, lambda: ("MessageCenter", "setFocus", rng.choice(["0", "1"]))),
        (3, lambda: ("MessageCenter", "ConvertCameraDir", rng.choice(["0", "1", "2", ""]))),
        (2, lambda: ("MessageCenter", "takePhoto", rng.choice([os.path.join(work, "photos"), "/nonexistent/dir", ""]))),
        (1, lambda: ("MessageCenter", "setMicrophoneAuthority", None)),
        (2, lambda: ("MessageCenter", "onStartRecording", rng.choice(["TRUE", "false", ""]) + "," + rng.choice([os.path.join(work, "rec"), "/nonexistent"]))),
        (2, lambda: ("MessageCenter", "onStopRecording", None)),
        (1, lambda: ("MessageCenter", "reset3D", None)),
        (1, lambda: ("MessageCenter", "startRecordAudio", rng.choice(["0", "1"]))),
        (1, lambda: ("MessageCenter", "changeSceneToHistory3D", None)),
        (1, lambda: ("MessageCenter", "initCloudReco", None)),
        (4, lambda: ("CloudRecognition", "restartScan", None)),
        (2, lambda: ("CloudRecognition", "stopScan", None)),
        (2, lambda: ("CloudRecognition", "showScanLine", rng.choice(["0", "1"]))),
        (1, lambda: ("CloudRecognition", "setScanLineColor", rng.choice(["1,0,0", "0.5,0.5,0.5,1", "x", ""]))),
        (2, lambda: ("ScreenOrientation", "changeScreenOrientation", rng.choice(["0", "1", "2", "3", "x"]))),
        (2, lambda: ("ScreenOrientation", "changeContentOrientation", rng.choice(["Portrait", "LandscapeLeft", "LandscapeRight", "x"]))),
        (1, lambda: (rng.choice(["MessageCenter", "Nobody", "ImageTarget"]), rng.choice(["Update", "OnDestroy", "nothing", "clear"]), None)),
    ]
    if only:
        # Each entry's op is known only by making it: keep those whose op is in the set.
        choices = [(w, make) for w, make in choices if make()[1] in only] or choices
    total = sum(w for w, _ in choices)
    r = rng.uniform(0, total)
    for weight, make in choices:
        r -= weight
        if r <= 0:
            return make()
    return choices[-1][1]()


def bad_line(rng):
    return rng.choice([
        "not json", "{", "[]", "42", '{"to":1,"op":"clear"}', '{"to":"MessageCenter","op":"clear","arg":7}',
        '{"query":"nothing"}', '{"answer":"x"}', '{"model":5}', '{"token":"t"}', "\u00ff\u00fe",
        '{"to":"MessageCenter","op":"onLoadPicture","arg":"' + "a" * rng.choice([10, 100000]) + '"}',
        '{"query":"screenshot","file":"/nonexistent/dir/s.png"}',
    ])


def settle(viewer, hook=None, moment=""):
    """Back to a fresh recognition scene with nothing in it, so two moments can be compared: the recording
    commands exist only there, and a recording holds what it draws. Returns the state and resident memory."""
    viewer.send("MessageCenter", "initCloudReco")
    viewer.send("History3DAro", "initCloudReco")
    time.sleep(3)
    viewer.send("MessageCenter", "onStopRecording")
    time.sleep(2)
    viewer.send("CloudRecognition", "stopScan")
    viewer.send("MessageCenter", "ConvertCameraDir", "1")
    viewer.send("MessageCenter", "clear")
    time.sleep(3)
    state = viewer.state(timeout=30)
    rss = viewer.rss_mb()
    if hook:
        subprocess.run(hook.format(pid=viewer.process.pid, moment=moment), shell=True)
    return state, rss


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--minutes", type=float, default=10)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--rate", type=float, default=8, help="commands per second")
    parser.add_argument("--only", default=None, help="comma-separated ops: send only these commands (no gestures, bad lines or History3D loads)")
    parser.add_argument("--out", default=None, help="where the log, protocol lines and files go (default: a temporary folder)")
    parser.add_argument("--sample", type=float, default=10, help="seconds between state samples")
    parser.add_argument("--at-settle", default=None, metavar="COMMAND",
                        help="a shell command run in each settled state, {pid} and {moment} filled in (e.g. a heap dump)")
    args = parser.parse_args()
    rng = random.Random(args.seed)
    only = set(args.only.split(",")) if args.only else None
    out = args.out or tempfile.mkdtemp(prefix="arview-chaos-")
    os.makedirs(out, exist_ok=True)
    work = os.path.join(out, "files")
    os.makedirs(os.path.join(work, "photos"), exist_ok=True)
    os.makedirs(os.path.join(work, "rec"), exist_ok=True)
    bads = bad_paths(work)

    viewer = Viewer(args, out)
    failures = []
    if not viewer.ready.wait(120):
        print("chaos-host: the viewer never became ready", file=sys.stderr)
        viewer.process.kill()
        return 1
    time.sleep(2)
    start_state = viewer.state()
    start_gpu = start_state.get("gpu") if start_state else None
    pointer = Pointer(viewer.process.pid)
    samples = []
    sent = gestures = bad = 0
    started = time.time()
    next_sample = started
    one_minute_rss = None
    settled = []
    history_until = 0
    end = started + args.minutes * 60
    while time.time() < end and viewer.process.poll() is None:
        now = time.time()
        if now >= next_sample:
            state = viewer.state(timeout=30)
            rss = viewer.rss_mb()
            if state is None:
                failures.append(f"no state answer at {now - started:.0f} s")
                break
            samples.append((round(now - started, 1), rss, state.get("gpu"), viewer.memory(state)))
            if one_minute_rss is None and now - started >= 60 and args.minutes >= 2:
                # The reference is taken in the same settled state as the end value.
                one_minute_state, one_minute_rss = settle(viewer, args.at_settle, "1min")
                settled.append(("after 1 min", one_minute_rss, viewer.memory(one_minute_state)))
            next_sample = now + args.sample
        roll = rng.random()
        if only:
            to, op, arg = random_command(rng, work, bads, only)
            viewer.send(to, op, arg)
            sent += 1
        elif roll < 0.08 and pointer.ready():
            size = (state or {}).get("orientation", {}).get("screenSize", [540, 960])
            pointer.gesture(rng, int(size[0]), int(size[1]))
            gestures += 1
        elif roll < 0.13:
            viewer.send_raw(bad_line(rng))
            bad += 1
        elif history_until:
            # The History3D scene answers only on "History3DAro": a few loads there, then back.
            if now >= history_until:
                viewer.send("History3DAro", "initCloudReco")
                history_until = 0
            else:
                viewer.send("History3DAro", rng.choice(["onLoadObj", "onLoadObj", "clear"]), rng.choice(demo_files(".obj") + bads))
            sent += 1
        else:
            to, op, arg = random_command(rng, work, bads)
            viewer.send(to, op, arg)
            if op == "changeSceneToHistory3D":
                history_until = now + rng.uniform(2, 8)
            sent += 1
        time.sleep(rng.expovariate(args.rate))

    final_state, final_rss = settle(viewer, args.at_settle, "end")
    final_gpu = final_state.get("gpu") if final_state else None
    settled.append(("at the end", final_rss, viewer.memory(final_state)))
    alive = viewer.process.poll() is None
    try:
        viewer.process.stdin.close()
    except OSError:
        pass
    try:
        code = viewer.process.wait(60)
    except subprocess.TimeoutExpired:
        viewer.process.kill()
        code = "killed after 60 s"
    viewer.stderr.close()
    with open(os.path.join(out, "arview.stderr"), "rb") as f:
        log = f.read().decode("utf-8", "replace")
    # The runtime's own report of a crash, and the engine's safety nets around callbacks, routines,
    # pointer events and scene builds: each is an exception that escaped the code it came from.
    unhandled = len(re.findall(r"Unhandled (?:exception|error)|failed: [A-Za-z.]+Exception", log))

    if not alive:
        failures.append(f"the viewer ended during the run (exit code {viewer.process.returncode})")
    if code != 0:
        failures.append(f"exit code {code}")
    if unhandled:
        failures.append(f"{unhandled} unhandled exceptions in the log")
    if start_gpu is None or final_gpu != start_gpu:
        failures.append(f"live GPU counts at start {start_gpu}, after the final clear {final_gpu}")
    if one_minute_rss and final_rss and args.minutes >= 2 and final_rss > one_minute_rss * 1.10:
        failures.append(f"resident memory grew from {one_minute_rss:.0f} MB after the first minute to {final_rss:.0f} MB")

    with open(os.path.join(out, "samples.jsonl"), "w") as f:
        for seconds, rss, gpu, memory in samples:
            f.write(json.dumps({"seconds": seconds, "rss_mb": rss, "gpu": gpu, "memory": memory}) + "\n")
    print(f"chaos-host: {args.minutes:g} min, {sent} commands, {bad} bad lines, {gestures} gestures, "
          f"{sum(viewer.counts.values())} notifications, {viewer.errors} error lines")
    after_one = f"{one_minute_rss:.0f} MB settled after 1 min, " if one_minute_rss else ""
    print(f"chaos-host: resident memory {samples[0][1] if samples else 0:.0f} MB at start, "
          f"{after_one}{final_rss or 0:.0f} MB settled at the end; "
          f"live GPU counts {start_gpu} at start, {final_gpu} after the final clear")
    for moment, rss, memory in settled:
        print(f"chaos-host: settled {moment}: {rss or 0:.0f} MB resident, " + ", ".join(f"{k} {v}" for k, v in memory.items()))
    print(f"chaos-host: log, protocol lines and samples in {out}")
    for failure in failures:
        print(f"chaos-host: FAIL: {failure}", file=sys.stderr)
    if not failures and args.out is None:
        shutil.rmtree(out, ignore_errors=True)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
