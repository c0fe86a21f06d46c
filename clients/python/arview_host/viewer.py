"""One connection to a viewer: the lines it writes are read on a thread of their own and kept until a wait
takes them, so a notification that came early is still there for the wait that looks for it."""
import collections
import json
import os
import shlex
import socket
import subprocess
import sys
import threading
import time

DEFAULT_TIMEOUT = 30.0
# What a connection keeps of the lines no wait has taken yet; the oldest go first (video position marks
# would otherwise pile up in a long session).
INBOX_LIMIT = 10000

_HERE = os.path.dirname(os.path.abspath(__file__))


class ViewerError(Exception):
    """The viewer ended, refused the connection, or did not answer in time."""


class LineRefused(ViewerError):
    """The viewer answered a line of ours with an error line."""

    def __init__(self, message):
        self.error = message.get("error")
        self.line = message.get("line")
        self.id = message.get("id")
        super().__init__(f"line {self.line} refused: {self.error}")


class LoadFailed(ViewerError):
    """A load ended in onUnityLoadFinished "error"; detail is the viewer's reason, when it gave one."""

    def __init__(self, notification):
        self.notification = notification
        self.detail = notification.detail
        super().__init__(f"load failed: {self.detail or 'no reason given'}")


class Notification(collections.namedtuple("Notification", "call args detail replayed raw")):
    """{"call":NAME,"args":[...]} with the optional "detail" and "replayed" keys; raw is the whole line's object."""

    @staticmethod
    def of(message):
        return Notification(message["call"], list(message.get("args") or []), message.get("detail"),
                            bool(message.get("replayed", False)), message)


def _is_refusal(message, since):
    """An error line for one of our lines numbered since or later. One that names no line (found later, as a
    gallery picture that failed) refuses nothing: errors() takes those."""
    return "error" in message and "call" not in message and isinstance(message.get("line"), int) \
        and message["line"] >= since


def _repository_root():
    return os.path.normpath(os.path.join(_HERE, "..", "..", ".."))


def viewer_command():
    """How to start the real viewer: ARVIEW_COMMAND (split like a shell), else dotnet with arview.dll from
    ARVIEW_BIN, else from this repository's Release build."""
    if os.environ.get("ARVIEW_COMMAND"):
        return shlex.split(os.environ["ARVIEW_COMMAND"])
    folder = os.environ.get("ARVIEW_BIN") or os.path.join(_repository_root(), "src", "App", "bin", "Release", "net10.0")
    dll = os.path.join(folder, "arview.dll")
    if not os.path.isfile(dll):
        raise ViewerError(f"no viewer at {dll}: build it (scripts/setup.sh) or set ARVIEW_BIN or ARVIEW_COMMAND")
    return ["dotnet", dll]


def fake_command():
    """How to start the fake viewer with this same Python."""
    return [sys.executable, "-m", "arview_host.fake"]


class Viewer:
    """A host's side of one viewer connection. Use Viewer.start, Viewer.start_fake or Viewer.connect."""

    def __init__(self, reader, write, close, process=None, model=None, first_line=1):
        self._write_bytes = write
        self._close = close
        self.process = process
        self.model = model
        self._lines_sent = first_line - 1
        self._send_lock = threading.Lock()
        self._inbox = collections.deque(maxlen=INBOX_LIMIT)
        self._cond = threading.Condition()
        self._ended = False
        self.history = collections.deque(maxlen=INBOX_LIMIT)
        self.ready = None
        self._stream = reader
        self._reader = threading.Thread(target=self._read, args=(reader,), name="arview lines", daemon=True)
        self._reader.start()

    # -- connecting -------------------------------------------------------------------------------------

    @classmethod
    def start(cls, *args, command=None, env=None, stderr=None, model=None, ready_timeout=60.0):
        """Starts the viewer with --host stdio and the given arguments, and waits for its ready line.
        stderr: a file to write the viewer's log to (default: discarded)."""
        command = list(command or viewer_command()) + ["--host", "stdio"] + list(args)
        process = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                   stderr=stderr if stderr is not None else subprocess.DEVNULL, env=env)

        def write(data):
            process.stdin.write(data)
            process.stdin.flush()

        def close():
            try:
                process.stdin.close()
            except OSError:
                pass

        viewer = cls(process.stdout, write, close, process=process, model=model)
        viewer._await_ready(ready_timeout)
        return viewer

    @classmethod
    def start_fake(cls, *args, env=None, stderr=None, model=None, ready_timeout=10.0):
        """Starts the fake viewer (arview_host.fake) over standard input and output."""
        env = dict(os.environ if env is None else env)
        package_parent = os.path.dirname(_HERE)
        env["PYTHONPATH"] = package_parent + os.pathsep + env.get("PYTHONPATH", "") if env.get("PYTHONPATH") else package_parent
        return cls.start(*args, command=fake_command(), env=env, stderr=stderr, model=model, ready_timeout=ready_timeout)

    @classmethod
    def connect(cls, port, token, host="127.0.0.1", model=None, timeout=10.0):
        """Connects to a viewer started with --host tcp:HOST:PORT, presents the token and waits for ready.
        A refused connection raises ViewerError with the viewer's reason."""
        deadline = time.monotonic() + timeout
        while True:
            try:
                sock = socket.create_connection((host, port), timeout=timeout)
                break
            except OSError:
                if time.monotonic() > deadline:
                    raise ViewerError(f"nothing listens on {host}:{port}")
                time.sleep(0.1)
        sock.settimeout(None)
        reader = sock.makefile("rb")

        def close():
            try:
                sock.shutdown(socket.SHUT_RDWR)
            except OSError:
                pass
            sock.close()

        viewer = cls(reader, sock.sendall, close, model=model)
        viewer._send_line({"token": token})
        viewer._await_ready(timeout)
        return viewer

    def _await_ready(self, timeout):
        def ready_or_refusal(message):
            return message.get("ready") is True or ("error" in message and "line" not in message)

        try:
            message = self._take(ready_or_refusal, timeout, "the ready line", refuse_from=None)
        except ViewerError:
            self.close(timeout=1)
            raise
        if message.get("ready") is not True:
            self.close()
            raise ViewerError(f"the viewer refused the connection: {message['error']}")
        self.ready = message

    @property
    def protocol(self):
        """The protocol version the viewer announced (1 when it named none)."""
        return (self.ready or {}).get("protocol", 1)

    # -- reading ----------------------------------------------------------------------------------------

    def _read(self, reader):
        try:
            for raw in reader:
                try:
                    message = json.loads(raw.decode("utf-8"))
                except ValueError:
                    continue
                if not isinstance(message, dict):
                    continue
                if message.get("ask") == "getModel" and self.model is not None and "id" in message:
                    try:
                        self._send_line({"answer": message["id"], "value": self.model}, count=False)
                    except OSError:
                        pass
                with self._cond:
                    self._inbox.append(message)
                    self.history.append(message)
                    self._cond.notify_all()
        except (OSError, ValueError):
            pass
        finally:
            with self._cond:
                self._ended = True
                self._cond.notify_all()

    def _take(self, match, timeout, what, refuse_from=1):
        """The first line not yet taken that match accepts, taken. An error line for one of our lines numbered
        refuse_from or later (or one with no line number) raises LineRefused instead; None never refuses."""
        deadline = time.monotonic() + (DEFAULT_TIMEOUT if timeout is None else timeout)
        with self._cond:
            while True:
                for message in list(self._inbox):
                    if refuse_from is not None and _is_refusal(message, refuse_from):
                        self._inbox.remove(message)
                        raise LineRefused(message)
                    if match(message):
                        self._inbox.remove(message)
                        return message
                if self._ended:
                    raise ViewerError(f"the viewer ended before {what}{self._exit_note()}")
                left = deadline - time.monotonic()
                if left <= 0:
                    raise ViewerError(f"no {what} within {timeout if timeout is not None else DEFAULT_TIMEOUT} s")
                self._cond.wait(left)

    def _exit_note(self):
        if self.process is None:
            return ""
        code = self.process.poll()
        return "" if code is None else f" (exit code {code})"

    def wait_for(self, call, *args, timeout=None, since=1):
        """The next notification named call whose arguments begin with args. Raises LineRefused when one of
        our lines numbered since or later was refused meanwhile, ViewerError after timeout seconds."""
        def match(message):
            return message.get("call") == call and list(message.get("args") or [])[:len(args)] == list(args)

        return Notification.of(self._take(match, timeout, f"{call}{list(args) if args else ''}", refuse_from=since))

    def wait_line(self, match, timeout=None, what="the line"):
        """The next line (as a dict) that match accepts, whatever it is; refusals are left alone."""
        return self._take(match, timeout, what, refuse_from=None)

    def errors(self):
        """The error lines no wait has taken yet (those naming no line included), taken now."""
        with self._cond:
            found = [m for m in self._inbox if "error" in m and "call" not in m]
            for m in found:
                self._inbox.remove(m)
        return found

    def unread(self):
        """The lines no wait has taken yet, taken now."""
        with self._cond:
            rest = list(self._inbox)
            self._inbox.clear()
        return rest

    # -- sending ----------------------------------------------------------------------------------------

    def _send_line(self, message, count=True):
        data = (json.dumps(message, ensure_ascii=False, separators=(",", ":")) + "\n").encode("utf-8")
        with self._send_lock:
            self._write_bytes(data)
            if count:
                self._lines_sent += 1
            return self._lines_sent

    def send(self, to, op, arg="", id=None):
        """Sends one command; returns its line number (the number error lines name)."""
        message = {"to": to, "op": op, "arg": arg}
        if id is not None:
            message["id"] = id
        return self._send_line(message)

    def send_line(self, message):
        """Sends any line (a dict); returns its line number."""
        return self._send_line(message)

    def declare_model(self, name):
        """The device model the viewer's question is answered with from now on."""
        self.model = name
        return self._send_line({"model": name})

    def _query(self, what, key, timeout, **extra):
        line = self._lines_sent + 1
        ask = {"query": what, "id": line}
        ask.update(extra)
        self._send_line(ask)

        def answer(message):
            return key in message and message.get("id", line) == line

        def answer_or_refusal(message):
            return answer(message) or ("error" in message and message.get("line") == line)

        reply = self._take(answer_or_refusal, timeout, f"the {what} answer", refuse_from=None)
        if not answer(reply):
            raise LineRefused(reply)
        return reply

    def state(self, timeout=None):
        """The viewer's state snapshot. Every line the viewer wrote because of earlier lines comes before it."""
        return self._query("state", "state", timeout)["state"]

    def settle(self, timeout=None, since=1):
        """Waits until the viewer has run every line sent so far (a state query as a barrier); raises
        LineRefused when one of those numbered since or later was refused and no wait has taken the refusal."""
        self.state(timeout)
        with self._cond:
            for message in list(self._inbox):
                if _is_refusal(message, since):
                    self._inbox.remove(message)
                    raise LineRefused(message)

    def screenshot(self, path, timeout=None):
        """Writes the device screen as a PNG file; returns the path the viewer wrote."""
        return self._query("screenshot", "screenshot", timeout, file=path)["screenshot"]

    # -- commands ---------------------------------------------------------------------------------------

    def wait_started(self, timeout=60.0):
        """The three start-up notifications: AR engine, camera picture, cloud recognition (any order)."""
        for call in ("onUnityInitVuforiaDone", "onARCameraStarted", "onUnityInitCloudRecoDone"):
            self.wait_for(call, timeout=timeout)

    def restart_scan(self, show_line=True):
        line = self.send("CloudRecognition", "restartScan")
        if show_line:
            self.send("CloudRecognition", "showScanLine", "1")
        return line

    def stop_scan(self):
        return self.send("CloudRecognition", "stopScan")

    def show_scan_line(self, shown=True):
        return self.send("CloudRecognition", "showScanLine", "1" if shown else "0")

    def set_scan_line_color(self, red, green, blue):
        return self.send("CloudRecognition", "setScanLineColor", f"{red:g}_{green:g}_{blue:g}")

    def wait_target(self, timeout=60.0):
        """(metadata, target id) of the next recognised target."""
        found = self.wait_for("onUnityTargetFound", timeout=timeout)
        return found.args[0], found.args[1]

    def _load(self, op, arg, wait, timeout, to="MessageCenter"):
        line = self.send(to, op, arg)
        if not wait:
            return line
        report = self.wait_for("onUnityLoadFinished", timeout=timeout, since=line)
        if report.args[:1] != ["success"]:
            raise LoadFailed(report)
        return report.args[1]

    def load_picture(self, path, wait=True, timeout=None):
        """Loads a picture; returns the content object's name, raises LoadFailed (wait=False: the line number)."""
        return self._load("onLoadPicture", path, wait, timeout)

    def load_gallery(self, folder, names, wait=True, timeout=None):
        """Loads the pictures folder/name for each name (none may hold "," or "#")."""
        for name in names:
            if "," in name or "#" in name or not name:
                raise ValueError(f"a gallery file name cannot be empty or hold ',' or '#': {name!r}")
        return self._load("onLoadMultipleImages", f"{folder}#{','.join(names)}", wait, timeout)

    def load_gif(self, path, wait=True, timeout=None):
        return self._load("onLoadGif", path, wait, timeout)

    def load_video(self, path, surface="0", loop=True, wait=True, timeout=None):
        """surface "0" draws frames as they are, "1" keys out pure green; loop restarts at the end."""
        if surface not in ("0", "1"):
            raise ValueError(f"surface must be '0' or '1', not {surface!r}")
        return self._load("onLoadVideo", f"{path}{surface}{'1' if loop else '0'}", wait, timeout)

    def load_model(self, path, wait=True, timeout=None):
        """Loads a glTF model (.glb, or .gltf with its files)."""
        return self._load("onLoad3D", path, wait, timeout)

    def load_obj(self, path, wait=True, timeout=None, to="MessageCenter"):
        """Loads an OBJ model; to="History3DAro" in the OBJ viewing scene."""
        return self._load("onLoadObj", path, wait, timeout, to=to)

    def start_render(self):
        return self.send("MessageCenter", "startRenderARO")

    def clear(self):
        return self.send("MessageCenter", "clear")

    def set_magnification(self, factor):
        return self.send("MessageCenter", "setMagnification", repr(float(factor)))

    def play_video(self, playing=True):
        return self.send("MessageCenter", "changeVideoStatus", "1" if playing else "0")

    def video_status(self, timeout=None):
        """The shown video's state name ("PLAYING", "PAUSED", ...), or None when the content is no video."""
        self.send("MessageCenter", "fetchVideoCurrentStatus")
        self.settle(timeout)
        with self._cond:
            for message in list(self._inbox):
                if message.get("call") == "sendVideoPlayingStatus":
                    self._inbox.remove(message)
                    return message["args"][0]
        return None

    def switch_camera(self, front):
        return self.send("MessageCenter", "ConvertCameraDir", "0" if front else "1")

    def screen_orientation(self, orientation):
        return self.send("ScreenOrientation", "changeScreenOrientation", orientation)

    def content_orientation(self, orientation):
        return self.send("ScreenOrientation", "changeContentOrientation", orientation)

    def take_photo(self, folder="", timeout=None):
        """Saves a JPEG screenshot into folder (empty: the data folder); returns its full path."""
        line = self.send("MessageCenter", "takePhoto", folder)
        return self.wait_for("onUnitySaveSnapshot", timeout=timeout, since=line).args[0]

    def allow_microphone(self, folder="", timeout=None):
        """Starts the microphone (and sets the recordings' folder); returns once it delivers sound."""
        line = self.send("MessageCenter", "setMicrophoneAuthority", folder)
        self.wait_for("onMicrophoneAuthorityFinish", timeout=timeout, since=line)

    def start_recording(self, sound=True):
        return self.send("MessageCenter", "onStartRecording", "true" if sound else "false")

    def stop_recording(self, timeout=60.0):
        """Stops the recording; returns the finished MP4's path."""
        line = self.send("MessageCenter", "onStopRecording")
        return self.wait_for("onUnityRecordingFinished", timeout=timeout, since=line).args[0]

    def change_scene_to_history3d(self, wait=True, timeout=None):
        """The OBJ viewing scene, whose commands go to "History3DAro"; with wait, returns once it takes them."""
        line = self.send("MessageCenter", "changeSceneToHistory3D")
        if wait:
            self.wait_scene("History3D", timeout=timeout, since=line)
        return line

    def init_cloud_reco(self, to="MessageCenter", wait=True, timeout=None):
        """The recognition scene afresh; with wait, returns once it takes commands (its start-up follows)."""
        line = self.send(to, "initCloudReco")
        if wait:
            self.wait_scene("CloudReco", timeout=timeout, since=line)
        return line

    def wait_scene(self, name, timeout=None, since=1):
        """The line {"scene":name,"ready":true}: after a scene change, the new scene takes commands."""
        def match(message):
            return message.get("scene") == name and message.get("ready") is True

        return self._take(match, timeout, f"the scene {name}", refuse_from=since)

    # -- ending -----------------------------------------------------------------------------------------

    def close(self, timeout=20.0):
        """Ends the conversation (over stdio this ends the viewer); returns its exit code, or None over TCP."""
        self._close()
        code = None
        if self.process is not None:
            try:
                code = self.process.wait(timeout)
            except subprocess.TimeoutExpired:
                self.process.kill()
                code = self.process.wait()
        self._reader.join(timeout)
        if not self._reader.is_alive():
            self._stream.close()
        return code

    def __enter__(self):
        return self

    def __exit__(self, *exc):
        if not self._stream.closed:
            self.close()
        return False
