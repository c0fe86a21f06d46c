"""The client and its example against the real viewer (on the X display in DISPLAY, as tests/App.Tests run it)."""
import json
import os
import socket
import subprocess
import sys
import time
import unittest

from arview_host import LineRefused, LoadFailed, Viewer, ViewerError, viewer_command
from support import DEMO_CONTENT, REPOSITORY, probe, results

EXAMPLE = os.path.join(REPOSITORY, "clients", "python", "examples", "full_session.py")


def environment(folder):
    if not os.environ.get("DISPLAY"):
        raise unittest.SkipTest("no X display: run under Xvfb (./test.sh starts one)")
    return dict(os.environ, XDG_DATA_HOME=os.path.join(folder, "xdg"))


class Example(unittest.TestCase):
    def test_the_full_session_recognises_loads_photographs_records_and_clears(self):
        folder = results("real-example")
        run = subprocess.run([sys.executable, EXAMPLE, "--out", folder], capture_output=True, text=True, timeout=180,
                             env=environment(folder))
        with open(os.path.join(folder, "example.out"), "w") as f:
            f.write(run.stdout + run.stderr)
        self.assertEqual(0, run.returncode, run.stdout + run.stderr)
        result = json.loads(run.stdout.strip().splitlines()[-1])
        self.assertEqual(32, len(result["target"]))
        self.assertEqual("VideoPlayer(Clone)", result["content"])
        self.assertEqual([("mjpeg", 540, 960)], [(s["codec_name"], s["width"], s["height"]) for s in probe(result["photo"])])
        self.assertEqual(["audio", "video"], sorted(s["codec_type"] for s in probe(result["recording"])))
        self.assertEqual([], result["left"])


class Session(unittest.TestCase):
    def start(self, name, *args):
        self.folder = results(name)
        log = open(os.path.join(self.folder, "viewer.log"), "w")
        self.addCleanup(log.close)
        viewer = Viewer.start("--data-dir", os.path.join(self.folder, "data"), "--exit-after", "90", *args,
                              stderr=log, env=environment(self.folder))
        self.addCleanup(viewer.__exit__, None, None, None)
        viewer.wait_started()
        return viewer

    def test_refusals_and_failed_loads_reach_the_caller_and_the_viewer_goes_on(self):
        viewer = self.start("real-refusals")
        line = viewer.send("MessageCenter", "noSuchOperation")
        with self.assertRaises(LineRefused) as refused:
            viewer.settle()
        self.assertEqual((line, "'MessageCenter' has no operation 'noSuchOperation'"),
                         (refused.exception.line, refused.exception.error))
        with self.assertRaises(LoadFailed) as failed:
            viewer.load_picture("/missing/a.png")
        self.assertEqual(["error", ""], failed.exception.notification.args)
        self.assertEqual("/missing/a.png: no such file", failed.exception.detail)
        self.assertIsNone(viewer.video_status())
        self.assertEqual("SingleImage(Clone)", viewer.load_picture(os.path.join(DEMO_CONTENT, "old-town-walk.png")))
        viewer.start_render()
        shot = viewer.screenshot(os.path.join(self.folder, "screen.png"))
        self.assertEqual([("png", 540, 960)], [(s["codec_name"], s["width"], s["height"]) for s in probe(shot)])
        # The failed copy stays, hidden, until clear.
        self.assertEqual(["SingleImage(Clone)"] * 2, [c["name"] for c in viewer.state()["content"]])
        self.assertEqual(0, viewer.close())

    def test_a_scene_change_is_waited_for_and_the_other_scene_takes_its_commands(self):
        viewer = self.start("real-scenes")
        viewer.change_scene_to_history3d()
        with self.assertRaises(LineRefused) as refused:
            viewer.load_picture(os.path.join(DEMO_CONTENT, "old-town-walk.png"))
        self.assertEqual("no object named 'MessageCenter'", refused.exception.error)
        self.assertEqual("Static3D(Clone)", viewer.load_obj(os.path.join(DEMO_CONTENT, "house.obj"), to="History3DAro", timeout=60))
        viewer.init_cloud_reco(to="History3DAro")
        viewer.wait_started()
        self.assertEqual("CloudReco", viewer.state()["scene"])

    def test_the_video_status_follows_pause_and_play(self):
        viewer = self.start("real-video")
        viewer.load_video(os.path.join(DEMO_CONTENT, "harbour-evening.mp4"), surface="0", loop=True)
        viewer.start_render()
        self.assertEqual("PLAYING", viewer.video_status())
        viewer.play_video(False)
        self.assertEqual("PAUSED", viewer.video_status())


class FakeAgainstReal(unittest.TestCase):
    """The fake viewer answers as the real one does: the same lines, in the same order, for the same input."""

    LINES = [
        {"to": "MessageCenter", "op": "onLoadPicture", "arg": "/missing/a.png"},
        {"to": "MessageCenter", "op": "onLoadGif", "arg": DEMO_CONTENT},
        {"to": "MessageCenter", "op": "onLoadPicture", "arg": "http://example.org/a.png", "id": "remote"},
        {"to": "MessageCenter", "op": "onLoadPicture", "arg": os.path.join(DEMO_CONTENT, "old-town-walk.png")},
        {"to": "MessageCenter", "op": "onLoadMultipleImages", "arg": DEMO_CONTENT + "#old-town-walk.png,missing.png"},
        {"to": "MessageCenter", "op": "onLoadMultipleImages", "arg": DEMO_CONTENT},
        {"to": "MessageCenter", "op": "onLoadVideo", "arg": "x", "id": 5},
        {"to": "MessageCenter", "op": "onLoadVideo", "arg": "/missing/movie.mp401"},
        {"to": "MessageCenter", "op": "fetchVideoCurrentStatus"},
        {"to": "MessageCenter", "op": "noSuchOperation"},
        {"to": "Nowhere", "op": "clear"},
        {"to": "MessageCenter", "op": "clear", "query": "state"},
        {"to": "MessageCenter", "op": "clear", "id": True},
        {"query": "nothing", "id": "q"},
        {"to": "MessageCenter", "op": "clear"},
        {"to": "MessageCenter", "op": "fetchVideoCurrentStatus"},
        {"to": "MessageCenter", "op": "takePhoto", "arg": "/missing/photos", "id": "p"},
        {"to": "MessageCenter", "op": "takePhoto", "arg": os.path.join(DEMO_CONTENT, "house.obj")},
        {"to": "MessageCenter", "op": "onStopRecording"},
    ]

    def answers(self, viewer):
        seen = []
        for line in self.LINES:
            viewer.send_line(line)
            # One line at a time: a player reports in a later frame than its command's, so the barrier waits
            # until a report would have come.
            time.sleep(0.4)
            viewer.state()
            seen.append([m for m in viewer.unread() if "ask" not in m])
        return seen

    def test_the_fake_viewer_answers_each_line_as_the_viewer_does(self):
        folder = results("fake-against-real")
        with open(os.path.join(folder, "viewer.log"), "w") as log:
            with Viewer.start("--data-dir", os.path.join(folder, "data"), "--exit-after", "90", stderr=log,
                              env=environment(folder)) as real:
                real.wait_started()
                expected = self.answers(real)
            with Viewer.start_fake("--data-dir", os.path.join(folder, "fake-data"), stderr=log) as fake:
                fake.wait_started()
                got = self.answers(fake)
        with open(os.path.join(folder, "answers.json"), "w") as f:
            json.dump({"real": expected, "fake": got}, f, indent=1)
        for line, real_lines, fake_lines in zip(self.LINES, expected, got):
            with self.subTest(json.dumps(line)):
                self.assertEqual(real_lines, fake_lines)


def free_port():
    with socket.socket() as probe_socket:
        probe_socket.bind(("127.0.0.1", 0))
        return probe_socket.getsockname()[1]


def first_line_answer(port, first_line):
    """What a connection whose first line is first_line hears before it is closed."""
    deadline = time.monotonic() + 30
    while True:
        try:
            sock = socket.create_connection(("127.0.0.1", port), timeout=15)
            break
        except OSError:
            if time.monotonic() > deadline:
                raise
            time.sleep(0.2)
    with sock:
        sock.sendall(first_line)
        if not first_line:
            sock.shutdown(socket.SHUT_WR)
        with sock.makefile("rb") as reader:
            return reader.read().decode()


class Tcp(unittest.TestCase):
    REFUSED = [b'{"token":"wrong"}\n', b'{"token":7}\n', b'{"to":"MessageCenter","op":"clear"}\n', b"not json\n", b""]

    def test_the_fake_viewer_refuses_a_token_line_as_the_viewer_does(self):
        folder = results("tcp-refusals")
        answers = {}
        for name in ("real", "fake"):
            port = free_port()
            env = dict(environment(folder), ARVIEW_HOST_TOKEN="t0ken",
                       PYTHONPATH=os.path.join(REPOSITORY, "clients", "python"))
            command = viewer_command() if name == "real" else [sys.executable, "-m", "arview_host.fake"]
            with open(os.path.join(folder, f"{name}.log"), "w") as log:
                process = subprocess.Popen(command + ["--host", f"tcp:127.0.0.1:{port}", "--exit-after", "60",
                                                      "--data-dir", os.path.join(folder, name)],
                                           stdout=log, stderr=log, env=env)
                try:
                    answers[name] = [first_line_answer(port, line) for line in self.REFUSED]
                finally:
                    process.kill()
                    process.wait()
        with open(os.path.join(folder, "answers.json"), "w") as f:
            json.dump(answers, f, indent=1)
        self.assertTrue(all(a.startswith('{"error":') for a in answers["real"]), answers["real"])
        self.assertEqual(answers["real"], answers["fake"])

    def test_a_host_with_the_token_is_served_and_one_without_is_not(self):
        folder = results("real-tcp")
        with socket.socket() as probe_socket:
            probe_socket.bind(("127.0.0.1", 0))
            port = probe_socket.getsockname()[1]
        env = dict(environment(folder), ARVIEW_HOST_TOKEN="t0ken")
        with open(os.path.join(folder, "viewer.log"), "w") as log:
            process = subprocess.Popen(viewer_command() + ["--host", f"tcp:127.0.0.1:{port}", "--exit-after", "60",
                                                           "--data-dir", os.path.join(folder, "data")],
                                       stdout=log, stderr=log, env=env)
            try:
                with self.assertRaises(ViewerError):
                    Viewer.connect(port, "wrong", timeout=30)
                viewer = Viewer.connect(port, "t0ken", timeout=30)
                viewer.wait_started()
                self.assertEqual("CloudReco", viewer.state()["scene"])
                with self.assertRaises(LoadFailed):
                    viewer.load_gif("/missing/a.gif")
                viewer.close()
            finally:
                process.kill()
                process.wait()


if __name__ == "__main__":
    unittest.main()
