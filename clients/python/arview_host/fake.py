"""A fake viewer for hosts' own tests: it speaks the viewer's protocol and answers every command as the real
viewer does, without a window, a camera or a recognition service. Time does not pass for its content (no
video position marks); a scan finds the configured target after a short delay; photos, screenshots and
recordings are small files of the right kind (a grey JPEG, a grey PNG, an MP4 placeholder).

    python3 -m arview_host.fake [--host stdio|tcp:127.0.0.1:PORT] [--target METADATA] [--data-dir DIR] ...

Over stdio it stops at the end of its input; with --host tcp:127.0.0.1:PORT it listens there, one host at a
time, wants the token in ARVIEW_HOST_TOKEN and keeps results for the next host, as the viewer does. --describe prints its tables of operations and notifications."""
import argparse
import datetime
import hmac
import json
import os
import re
import socket
import struct
import sys
import threading
import time
import zlib

PROTOCOL = 1
MAX_LINE_BYTES = 1 << 20

# The operations a host may call, by the object that answers them and the scene that holds the object.
OPERATIONS = {
    "MessageCenter": [
        "onLoadPicture", "onLoadMultipleImages", "onLoadGif", "onLoadVideo", "onLoad3D", "onLoadObj",
        "startRenderARO", "clear", "changeVideoStatus", "fetchVideoCurrentStatus", "setMagnification",
        "changeTrackingState", "SetNotTracker", "setFocus", "ConvertCameraDir", "takePhoto",
        "setMicrophoneAuthority", "onStartRecording", "onStopRecording", "reset3D", "startRecordAudio",
        "changeSceneToHistory3D", "initCloudReco",
    ],
    "CloudRecognition": ["restartScan", "stopScan", "showScanLine", "setScanLineColor"],
    "ScreenOrientation": ["changeScreenOrientation", "changeContentOrientation"],
    "History3DAro": ["onLoadObj", "initCloudReco", "clear"],
}
SCENE_OBJECTS = {
    "CloudReco": ["MessageCenter", "CloudRecognition", "ScreenOrientation"],
    "History3D": ["History3DAro"],
}
NOTIFICATIONS = [
    "onUnityInitVuforiaDone", "onUnityInitVuforiaError", "onARCameraStarted", "onUnityInitCloudRecoDone",
    "onUnityInitCloudRecoError", "onUnityUpdateCloudRecoError", "onUnityScanRequestStateChange",
    "onUnityTargetFound", "onUnityLoadFinished", "sendVideoPlayingStatus", "sendVideoPlayingPositionToAndroid",
    "onUnitySaveSnapshot", "onMicrophoneAuthorityFinish", "onUnityRecordingFinished",
]
TEMPLATES = {
    "onLoadPicture": "SingleImage", "onLoadMultipleImages": "MultipleImages", "onLoadGif": "GifView",
    "onLoadVideo": "VideoPlayer", "onLoad3D": "Dynamic3D", "onLoadObj": "Static3D",
}
# What a line may be, each named by the keys that make it so; a line is exactly one of them.
LINE_KINDS = [
    ('a command ("to", "op")', ["to", "op"]),
    ('a model ("model")', ["model"]),
    ('an answer ("answer")', ["answer"]),
    ('a query ("query")', ["query"]),
    ('a token ("token")', ["token"]),
]
# Results a host would never learn otherwise: kept while no host is connected, for the next one.
RESULT_CALLS = {"onUnityLoadFinished", "onUnitySaveSnapshot", "onUnityRecordingFinished"}
KEPT_RESULTS = 64
TOKEN_WINDOW = 10
ORIENTATIONS = {"Portrait", "PortraitUpsideDown", "LandscapeLeft", "LandscapeRight"}


def grey_png(width, height):
    """A real PNG of one grey, made with zlib."""
    row = b"\x00" + b"\x80\x80\x80" * width
    data = zlib.compress(row * height, 9)

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
            + chunk(b"IDAT", data) + chunk(b"IEND", b""))


def grey_jpeg():
    """A real baseline JPEG: one 8 x 8 block of mid grey. Every coefficient is 0, so one Huffman code per
    table (DC size 0, AC end of block) is the whole scan: two 0 bits, padded with ones."""
    def segment(marker, body):
        return b"\xff" + bytes([marker]) + struct.pack(">H", len(body) + 2) + body

    quant = segment(0xDB, b"\x00" + b"\x01" * 64)
    frame = segment(0xC0, b"\x08" + struct.pack(">HH", 8, 8) + b"\x01" + b"\x01\x11\x00")
    dc = segment(0xC4, b"\x00" + b"\x01" + b"\x00" * 15 + b"\x00")
    ac = segment(0xC4, b"\x10" + b"\x01" + b"\x00" * 15 + b"\x00")
    scan = segment(0xDA, b"\x01" + b"\x01\x00" + b"\x00\x3f\x00")
    return b"\xff\xd8" + quant + frame + dc + ac + scan + b"\x3f" + b"\xff\xd9"


def placeholder_mp4():
    """An MP4 file type box and nothing else: the name and kind of a recording, not a playable one."""
    return struct.pack(">I", 24) + b"ftypisom" + struct.pack(">I", 512) + b"isomiso2"


def stamp():
    return datetime.datetime.now().strftime("%Y_%m_%d_%H_%M_%S_%f")[:-3]


class Fake:
    """The viewer's state as the host sees it; every method runs under one lock, as on a main thread."""

    def __init__(self, options, out):
        self.options = options
        self.out = out
        self.lock = threading.RLock()
        self.data_dir = os.path.abspath(options.data_dir)
        os.makedirs(self.data_dir, exist_ok=True)
        self.recordings_dir = self.data_dir
        self.width, self.height = options.size
        self.model = options.model
        self.asks = 0
        self.photo_stamp, self.photo_repeats = "", 0
        self.kept = []
        self.last_results = {}
        self.timers = []
        self.generation = 0
        self.reset_scene("CloudReco")

    # -- output -------------------------------------------------------------------------------------------

    def write(self, message):
        self.out(message)

    def result(self, message):
        """A result line: the last of its kind stays in the state; with no host connected it is kept."""
        kind = message.get("call", "error")
        self.last_results[kind] = dict(message)
        if not self.out(message):
            self.kept.append(message)
            del self.kept[:-KEPT_RESULTS]

    def notify(self, call, *args, detail=None):
        assert call in NOTIFICATIONS, call
        message = {"call": call, "args": list(args)}
        if detail:
            message["detail"] = detail
        if call in RESULT_CALLS:
            self.result(message)
        else:
            self.write(message)

    def error(self, text, line, id=None):
        message = {"error": text, "line": line}
        if id is not None:
            message["id"] = id
        self.result(message)

    def later(self, seconds, action):
        generation = self.generation

        def run():
            with self.lock:
                if generation == self.generation:
                    action()

        timer = threading.Timer(seconds, run)
        timer.daemon = True
        self.timers.append(timer)
        timer.start()

    # -- scene --------------------------------------------------------------------------------------------

    def reset_scene(self, scene):
        self.generation += 1
        self.scene = scene
        self.content = []
        self.last_show = ""
        self.is_camera_on = True
        self.magnification = 1.0
        self.scanning = False
        self.scan_line = False
        self.front = False
        self.shown = False
        self.video_state = None
        self.recording = None
        self.microphone = False

    def start_up(self):
        self.notify("onUnityInitVuforiaDone")
        self.notify("onARCameraStarted")
        self.notify("onUnityInitCloudRecoDone")

    def clear(self):
        self.content = []
        self.last_show = ""
        self.is_camera_on = True
        self.magnification = 1.0
        self.shown = False
        self.video_state = None

    # -- lines --------------------------------------------------------------------------------------------

    def handle(self, message, line):
        with self.lock:
            self._handle(message, line)

    def _handle(self, message, line):
        id = message.get("id")
        if id is not None and not isinstance(id, (str, int, float)) or isinstance(id, bool):
            return self.error("\"id\" must be text or a number", line)
        present = [name for name, keys in LINE_KINDS if any(k in message for k in keys)]
        if len(present) > 1:
            return self.error(f"a line is one request, not {' and '.join(present)}", line, id)
        if "to" in message or "op" in message:
            to, op, arg = message.get("to"), message.get("op"), message.get("arg", "")
            if not isinstance(to, str):
                return self.error("\"to\" must name an object as text", line, id)
            if not isinstance(op, str):
                return self.error("\"op\" must name an operation as text", line, id)
            if not isinstance(arg, str):
                return self.error("\"arg\" must be text", line, id)
            if to not in SCENE_OBJECTS[self.scene]:
                return self.error(f"no object named '{to}'", line, id)
            if op not in OPERATIONS.get(to, []):
                return self.error(f"'{to}' has no operation '{op}'", line, id)
            return self.command(to, op, arg, line, id)
        if "model" in message:
            if not isinstance(message["model"], str):
                return self.error("\"model\" must be text", line, id)
            self.model = message["model"]
            return
        if "answer" in message:
            return
        if "query" in message:
            return self.query(message, line, id)
        if "token" in message:
            return self.error("already authenticated", line, id)
        self.error("not a command: expected \"to\" and \"op\", \"model\", \"answer\" or \"query\"", line, id)

    def query(self, message, line, id):
        what, path = message.get("query"), message.get("file")
        answer = {}
        if what == "state":
            answer["state"] = self.state()
        elif what in ("screenshot", "camera-frame"):
            if not isinstance(path, str) or not path.strip():
                return self.error(f"a {'screenshot' if what == 'screenshot' else 'camera frame'} needs \"file\": the PNG file to write", line, id)
            if what == "camera-frame" and not self.front:
                return self.error("no front camera picture: the front camera is not playing", line, id)
            full = path if os.path.isabs(path) else os.path.join(self.data_dir, path)
            try:
                write_whole(full, grey_png(self.width, self.height) if what == "screenshot" else grey_png(640, 480))
            except OSError as e:
                return self.error(f"file '{path}' cannot be written: {e.strerror}", line, id)
            if what == "screenshot":
                answer["screenshot"] = full
            else:
                answer.update({"cameraFrame": full, "width": 640, "height": 480})
        else:
            return self.error(f"unknown query '{what}'", line, id)
        if id is not None:
            answer["id"] = id
        self.write(answer)

    def state(self):
        state = {"scene": self.scene, "fake": True, "last": dict(self.last_results)}
        if self.scene == "CloudReco":
            state["messageCenter"] = {"isCameraOn": self.is_camera_on, "magnification": self.magnification,
                                      "lastShowObjName": self.last_show,
                                      "curObj": self.content[-1]["name"] if self.content else None}
            state["scanning"] = {"mIsScanning": self.scanning, "scanLine": {"isRunning": self.scan_line}}
            state["cameraSwitch"] = {"isCameraFront": self.front}
        state["content"] = [{"name": c["name"], "active": True,
                             "renderers": [{"object": c["name"], "enabled": self.shown and c["loaded"]}]}
                            for c in self.content]
        state["recording"] = {"active": self.recording is not None,
                              "bRecordMicrophone": bool(self.recording and self.recording["sound"])}
        state["orientation"] = {"screenSize": [self.width, self.height]}
        return state

    # -- commands -----------------------------------------------------------------------------------------

    def command(self, to, op, arg, line, id):
        if op in TEMPLATES:
            return self.load(op, arg, line, id)
        handler = getattr(self, "op_" + op, None)
        if handler is not None:
            handler(arg, line, id)

    def load(self, op, arg, line, id):
        if op == "onLoadVideo":
            if len(arg) < 2:
                # Nothing is made of it, and no load report follows.
                return self.error(f"onLoadVideo: '{arg}' is too short: the argument is the video's path followed by two flags, "
                                  "surface (0 or 1) and loop (1 loops), e.g. /v/a.mp401", line, id)
            path = arg[:-2]
        else:
            path = arg
        name = TEMPLATES[op] + "(Clone)"
        entry = {"name": name, "loaded": False}
        self.content.append(entry)
        self.last_show = name
        if op == "onLoad3D" and self.model is None:
            self.asks += 1
            self.write({"ask": "getModel", "id": self.asks})
        if op == "onLoadMultipleImages":
            if "#" not in arg:
                # The copy stays, nothing loads, and no load report follows.
                return self.error(f"onLoadMultipleImages: '{arg}' has no '#': the argument is the folder, '#', then the file "
                                  "names separated by ',', e.g. /p/gallery#a.png,b.png", line, id)
            folder, names = arg.split("#")[0], arg.split("#")[1].split(",")
            # The gallery reports success whatever its pictures do; each one that fails has its error line.
            for index, picture in enumerate(names):
                why = unreadable(folder + "/" + picture)
                if why is not None:
                    # Found while loading, after the command's own turn: the line names no host line.
                    self.result({"error": f"gallery picture {index + 1} of {len(names)}: {why}"})
            reason = None
        elif op == "onLoadVideo" and os.path.isdir(path):
            reason = f"{path} is a folder, not a video file"
        elif op == "onLoadVideo" and not os.path.exists(path):
            reason = f"video file {path} does not exist"
        else:
            reason = unreadable(path)

        def report():
            if reason is None:
                entry["loaded"] = True
                if op == "onLoadVideo":
                    self.video_state = "PLAYING"
                self.notify("onUnityLoadFinished", "success", name)
            else:
                if op == "onLoadVideo":
                    self.video_state = "ERROR"
                self.notify("onUnityLoadFinished", "error", "", detail=reason)

        if self.options.load_after > 0:
            self.later(self.options.load_after, report)
        else:
            report()

    def op_startRenderARO(self, arg, line, id):
        self.shown = True

    def op_clear(self, arg, line, id):
        self.clear()

    def op_changeVideoStatus(self, arg, line, id):
        if self.video_state not in (None, "ERROR"):
            self.video_state = "PAUSED" if arg == "0" else "PLAYING"

    def op_fetchVideoCurrentStatus(self, arg, line, id):
        if "Video" in self.last_show and self.video_state is not None:
            self.notify("sendVideoPlayingStatus", self.video_state)

    def op_setMagnification(self, arg, line, id):
        try:
            self.magnification = float(arg.replace(",", "").strip())
        except ValueError:
            self.magnification = 0.0

    def op_SetNotTracker(self, arg, line, id):
        self.is_camera_on = True

    def op_ConvertCameraDir(self, arg, line, id):
        self.front = arg == "0"

    def op_takePhoto(self, arg, line, id):
        folder = arg or self.data_dir
        if not os.path.isdir(folder):
            return self.error(f"takePhoto: {folder} is a file, not a folder; no photo was taken" if os.path.exists(folder)
                              else f"takePhoto: the folder {folder} does not exist; no photo was taken", line, id)
        # Photos within one millisecond take a counter after the time stamp, so each keeps a file of its own.
        name = "img_" + stamp()
        self.photo_repeats = self.photo_repeats + 1 if name == self.photo_stamp else 0
        self.photo_stamp = name
        path = folder + "/" + name + (f"_{self.photo_repeats}" if self.photo_repeats else "") + ".jpg"
        try:
            write_whole(path, grey_jpeg())
        except OSError as e:
            return self.error(f"takePhoto: {path} cannot be written: {e.strerror}", line, id)
        self.notify("onUnitySaveSnapshot", path)

    def op_setMicrophoneAuthority(self, arg, line, id):
        if arg:
            self.recordings_dir = arg
        self.microphone = True
        self.notify("onMicrophoneAuthorityFinish")

    def op_onStartRecording(self, arg, line, id):
        sound = arg.lower() == "true"
        if sound and not self.microphone:
            self.error("onStartRecording: the sound track will be silent: the microphone has not been started "
                       "(setMicrophoneAuthority)", line, id)
        if not os.path.isdir(self.recordings_dir):
            # Found when the recording starts, a frame later: the line names no host line.
            folder = self.recordings_dir
            return self.result({"error": f"recording not started in {folder}: the folder {folder} does not exist"})
        self.recording = {"path": os.path.abspath(os.path.join(self.recordings_dir, "recording_" + stamp() + ".mp4")),
                          "sound": sound}

    def op_onStopRecording(self, arg, line, id):
        if self.recording is None:
            return
        path, self.recording = self.recording["path"], None
        try:
            write_whole(path, placeholder_mp4())
        except OSError as e:
            return self.error(f"recording {path} not finished: {e.strerror}", line, id)
        self.notify("onUnityRecordingFinished", path)

    def op_changeSceneToHistory3D(self, arg, line, id):
        self.reset_scene("History3D")
        self.write({"scene": "History3D", "ready": True})

    def op_initCloudReco(self, arg, line, id):
        self.reset_scene("CloudReco")
        self.write({"scene": "CloudReco", "ready": True})
        self.start_up()

    def op_restartScan(self, arg, line, id):
        self.clear()
        self.scanning = True
        self.notify("onUnityScanRequestStateChange", True)
        if self.options.target is not None:
            self.later(self.options.recognise_after, self.found)

    def found(self):
        if not self.scanning:
            return
        self.scanning = False
        self.is_camera_on = False
        self.notify("onUnityTargetFound", self.options.target, self.options.target_id)
        self.notify("onUnityScanRequestStateChange", False)

    def op_stopScan(self, arg, line, id):
        self.generation += 1
        if self.scanning:
            self.notify("onUnityScanRequestStateChange", False)
        self.scanning = False
        self.clear()

    def op_showScanLine(self, arg, line, id):
        self.scan_line = arg == "1"

    def op_changeContentOrientation(self, arg, line, id):
        if arg not in ORIENTATIONS:
            self.error(f"changeContentOrientation: not an orientation: '{arg}'", line, id)


def unreadable(path):
    """Why the viewer could not load path, or None: only local regular files load."""
    scheme = re.match(r"^[A-Za-z][A-Za-z0-9+.-]*://", path)
    if scheme and scheme.group(0) != "file://":
        return f"{path}: only local file paths are loaded, not {scheme.group(0)[:-3]} addresses"
    if scheme:
        path = path[len("file://"):]
    if os.path.isdir(path):
        return f"{path} is a folder, not a file"
    if not os.path.exists(path):
        return f"{path}: no such file"
    if not os.path.isfile(path):
        return f"{path} is not a regular file"
    return None


def write_whole(path, data):
    """The file appears whole or not at all."""
    temporary = path + ".part"
    try:
        with open(temporary, "wb") as f:
            f.write(data)
        os.replace(temporary, path)
    except OSError:
        try:
            os.remove(temporary)
        except OSError:
            pass
        raise


class Output:
    """Protocol lines to one stream; after a failed write everything is dropped (the host has gone)."""

    def __init__(self, stream):
        self.stream = stream
        self.lock = threading.Lock()
        self.open = True

    def __call__(self, message):
        data = (json.dumps(message, ensure_ascii=False, separators=(",", ":")) + "\n").encode("utf-8")
        with self.lock:
            if not self.open:
                return False
            try:
                self.stream.write(data)
                self.stream.flush()
                return True
            except OSError:
                self.open = False
                return False


def read_lines(stream):
    """(line number, message or fault text) for each line; long and non-UTF-8 lines are faults."""
    number = 0
    for raw in stream:
        number += 1
        if len(raw) > MAX_LINE_BYTES + 1:
            yield number, "line longer than 1 MiB"
            continue
        try:
            text = raw.decode("utf-8").rstrip("\r\n")
        except UnicodeDecodeError:
            yield number, "line is not valid UTF-8"
            continue
        if number == 1 and text.startswith("\ufeff"):
            text = text[1:]
        if not text.strip():
            continue
        try:
            message = json.loads(text)
        except ValueError:
            yield number, "not valid JSON"
            continue
        yield number, message if isinstance(message, dict) else "a line must be a JSON object"


def serve(fake, lines):
    for number, message in lines:
        if isinstance(message, str):
            with fake.lock:
                fake.error(message, number)
        else:
            fake.handle(message, number)


def run_stdio(options):
    out = Output(sys.stdout.buffer)
    fake = Fake(options, out)
    with fake.lock:
        fake.write({"ready": True, "protocol": PROTOCOL})
        fake.start_up()
    serve(fake, read_lines(sys.stdin.buffer))


class NoHost:
    """Where lines go while no host is connected: results are kept by the fake, the rest are lost."""

    def __call__(self, message):
        return False


def token_refusal(first, token):
    """Why a connection's first line does not let it in, or None."""
    try:
        text = first.decode("utf-8")
    except UnicodeDecodeError:
        return "malformed token line: line is not valid UTF-8"
    try:
        message = json.loads(text.lstrip("\ufeff"))
    except ValueError:
        message = None
    if not isinstance(message, dict) or not isinstance(message.get("token"), str):
        return 'malformed token line: the first line must be {"token":"..."}'
    if not hmac.compare_digest(message["token"].encode("utf-8"), token.encode("utf-8")):
        return "wrong token"
    return None


def run_tcp(options):
    token = os.environ.get("ARVIEW_HOST_TOKEN", "")
    if not token:
        sys.exit("fake viewer: set ARVIEW_HOST_TOKEN to the token hosts must present")
    listener = socket.create_server(("127.0.0.1", options.host))
    print(f"fake viewer: listening on 127.0.0.1:{listener.getsockname()[1]}", file=sys.stderr, flush=True)
    current = NoHost()
    fake = Fake(options, lambda m: current(m))
    started = False
    slot = threading.Lock()

    def refuse(sock, stream, reason):
        try:
            stream.write((json.dumps({"error": reason}, separators=(",", ":")) + "\n").encode("utf-8"))
            stream.flush()
            sock.shutdown(socket.SHUT_WR)
        except OSError:
            pass
        sock.close()

    def connection(sock):
        nonlocal current, started
        stream = sock.makefile("rwb")
        sock.settimeout(TOKEN_WINDOW)
        try:
            first = stream.readline(MAX_LINE_BYTES + 2)
            reason = token_refusal(first, token) if first else "the connection ended before its token"
        except socket.timeout:
            reason = f"no token within {TOKEN_WINDOW} s"
        except OSError:
            reason = "the connection failed before its token"
        sock.settimeout(None)
        if reason is not None:
            return refuse(sock, stream, reason)
        # A host that reconnects at once may come before its old connection has been seen to end.
        if not slot.acquire(timeout=1):
            return refuse(sock, stream, "busy: another host is connected")
        try:
            out = Output(stream)
            with fake.lock:
                current = out
                out({"ready": True, "protocol": PROTOCOL})
                for kept in fake.kept:
                    out(dict(kept, replayed=True))
                fake.kept.clear()
                if not started:
                    started = True
                    fake.start_up()

            def numbered():
                for number, message in read_lines(stream):
                    yield number + 1, message

            serve(fake, numbered())
            with fake.lock:
                if current is out:
                    current = NoHost()
        finally:
            slot.release()
            sock.close()

    while True:
        sock, _ = listener.accept()
        threading.Thread(target=connection, args=(sock,), daemon=True).start()


def host(text):
    if text == "stdio":
        return text
    address, _, port = text.removeprefix("tcp:").rpartition(":")
    if not text.startswith("tcp:") or address not in ("127.0.0.1", "localhost") or not port.isdigit():
        raise argparse.ArgumentTypeError(f"expected stdio or tcp:127.0.0.1:PORT, not {text!r}")
    return int(port)


def size(text):
    try:
        w, h = text.lower().split("x")
        return int(w), int(h)
    except ValueError:
        raise argparse.ArgumentTypeError(f"expected WxH, not {text!r}")


def main(argv=None):
    parser = argparse.ArgumentParser(prog="python3 -m arview_host.fake", description=__doc__.split("\n\n")[0])
    parser.add_argument("--host", type=host, default="stdio", metavar="stdio|tcp:127.0.0.1:PORT",
                        help="standard input and output (default), or a loopback port (0: any free one)")
    parser.add_argument("--model", help="the device model, as if the host had declared it")
    parser.add_argument("--target", default='{"kind":"picture","file":"card.png"}',
                        help="the metadata a scan finds ('' finds nothing)")
    parser.add_argument("--target-id", default="0123456789abcdef0123456789abcdef")
    parser.add_argument("--recognise-after", type=float, default=0.2, metavar="SECONDS")
    parser.add_argument("--load-after", type=float, default=0.0, metavar="SECONDS",
                        help="how long a load takes before its report (default: reported at once)")
    parser.add_argument("--data-dir", default=os.path.join(os.environ.get("XDG_DATA_HOME") or os.path.expanduser("~/.local/share"), "arview"))
    parser.add_argument("--size", type=size, default=(540, 960), metavar="WxH")
    parser.add_argument("--exit-after", type=float, metavar="SECONDS")
    parser.add_argument("--describe", action="store_true", help="print the operations and notifications as JSON and exit")
    options = parser.parse_args(argv)
    if options.target == "":
        options.target = None
    if options.describe:
        print(json.dumps({"operations": OPERATIONS, "notifications": NOTIFICATIONS}))
        return 0
    if options.exit_after is not None:
        threading.Timer(options.exit_after, lambda: os._exit(0)).start()
    if options.host != "stdio":
        run_tcp(options)
    else:
        run_stdio(options)
    return 0


if __name__ == "__main__":
    sys.exit(main())
