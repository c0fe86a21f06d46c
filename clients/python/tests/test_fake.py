"""The fake viewer through the client: each command answered as the viewer answers it, refusals with their
line and id, the token rules over TCP, and files of the kind their names say."""
import json
import os
import socket
import subprocess
import sys
import time
import unittest

from arview_host import LineRefused, LoadFailed, Viewer, ViewerError
from arview_host.fake import NOTIFICATIONS, OPERATIONS
from support import DEMO_CONTENT, probe, results

PICTURE = os.path.join(DEMO_CONTENT, "old-town-walk.png")


class FakeTest(unittest.TestCase):
    def start(self, name, *args, **kwargs):
        self.folder = results(name)
        log = open(os.path.join(self.folder, "fake.log"), "w")
        self.addCleanup(log.close)
        viewer = Viewer.start_fake("--data-dir", os.path.join(self.folder, "data"), *args, stderr=log, **kwargs)
        self.addCleanup(viewer.__exit__, None, None, None)
        viewer.wait_started()
        return viewer


class Commands(FakeTest):
    def test_each_load_kind_reports_success_for_a_file_and_its_reason_for_a_missing_one(self):
        viewer = self.start("fake-loads")
        missing = "/missing/file: no such file"
        kinds = [
            ("picture", lambda p: viewer.load_picture(p), "SingleImage(Clone)", missing),
            ("gif", lambda p: viewer.load_gif(p), "GifView(Clone)", missing),
            ("video", lambda p: viewer.load_video(p, surface="1", loop=False), "VideoPlayer(Clone)", "video file /missing/file does not exist"),
            ("model", lambda p: viewer.load_model(p), "Dynamic3D(Clone)", missing),
            ("obj", lambda p: viewer.load_obj(p), "Static3D(Clone)", missing),
        ]
        for kind, load, name, reason in kinds:
            with self.subTest(kind):
                self.assertEqual(name, load(PICTURE))
                with self.assertRaises(LoadFailed) as failed:
                    load("/missing/file")
                self.assertEqual(reason, failed.exception.detail)
                self.assertEqual(["error", ""], failed.exception.notification.args)
        with self.assertRaises(LoadFailed) as folder:
            viewer.load_picture(DEMO_CONTENT)
        self.assertEqual(f"{DEMO_CONTENT} is a folder, not a file", folder.exception.detail)
        with self.assertRaises(LoadFailed) as remote:
            viewer.load_picture("http://example.org/a.png")
        self.assertEqual("http://example.org/a.png: only local file paths are loaded, not http addresses", remote.exception.detail)
        # Loads pile up until clear, each named after its template.
        state = viewer.state()
        self.assertEqual(12, len(state["content"]))
        self.assertEqual("SingleImage(Clone)", state["messageCenter"]["lastShowObjName"])
        viewer.clear()
        self.assertEqual([], viewer.state()["content"])

    def test_formats_that_need_their_separators_are_refused_with_a_reason(self):
        viewer = self.start("fake-formats")
        # The gallery reports success whatever its pictures do; each missing one has its error line.
        line = viewer.send("MessageCenter", "onLoadMultipleImages", DEMO_CONTENT + "#old-town-walk.png,b.png")
        self.assertEqual(["success", "MultipleImages(Clone)"], viewer.wait_for("onUnityLoadFinished", since=line).args)
        # Found while loading: the error line names no host line, and refuses none.
        self.assertEqual([{"error": f"gallery picture 2 of 2: {DEMO_CONTENT}/b.png: no such file"}], viewer.errors())
        # Without "#" nothing loads and no report follows: the error line is all.
        line = viewer.send("MessageCenter", "onLoadMultipleImages", DEMO_CONTENT)
        with self.assertRaises(LineRefused) as refused:
            viewer.settle()
        self.assertIn("has no '#'", refused.exception.error)
        self.assertNotIn("onUnityLoadFinished", [m.get("call") for m in viewer.unread()])
        for short in ("", "x"):
            line = viewer.send("MessageCenter", "onLoadVideo", short)
            with self.assertRaises(LineRefused) as refused:
                viewer.settle()
            self.assertEqual(line, refused.exception.line)
        with self.assertRaises(ValueError):
            viewer.load_gallery(DEMO_CONTENT, ["a,b.png"])
        with self.assertRaises(ValueError):
            viewer.load_video(PICTURE, surface="2")

    def test_video_status_follows_play_and_pause_and_is_none_for_other_content(self):
        viewer = self.start("fake-video")
        self.assertIsNone(viewer.video_status())
        viewer.load_video(PICTURE)
        self.assertEqual("PLAYING", viewer.video_status())
        viewer.play_video(False)
        self.assertEqual("PAUSED", viewer.video_status())
        viewer.play_video(True)
        self.assertEqual("PLAYING", viewer.video_status())
        viewer.load_picture(PICTURE)
        self.assertIsNone(viewer.video_status())

    def test_a_scan_finds_the_configured_target_and_stop_scan_finds_nothing(self):
        metadata = json.dumps({"kind": "gif", "file": "x.gif"})
        viewer = self.start("fake-scan", "--target", metadata, "--target-id", "ab" * 16, "--recognise-after", "0.3")
        viewer.restart_scan()
        self.assertEqual([True], viewer.wait_for("onUnityScanRequestStateChange").args)
        self.assertEqual((metadata, "ab" * 16), viewer.wait_target(timeout=5))
        self.assertFalse(viewer.state()["messageCenter"]["isCameraOn"])
        viewer.restart_scan()
        viewer.stop_scan()
        time.sleep(0.6)
        calls = [m.get("call") for m in viewer.unread()]
        self.assertNotIn("onUnityTargetFound", calls)
        self.assertFalse(viewer.state()["scanning"]["mIsScanning"])

    def test_photo_and_recording_write_files_of_their_kind_and_missing_folders_are_refused(self):
        viewer = self.start("fake-capture")
        photo = viewer.take_photo(self.folder)
        self.assertEqual(self.folder, os.path.dirname(photo))
        self.assertRegex(os.path.basename(photo), r"^img_\d{4}(_\d\d){5}_\d{3}\.jpg$")
        self.assertEqual([("mjpeg", 8, 8)], [(s["codec_name"], s["width"], s["height"]) for s in probe(photo)])
        with self.assertRaises(LineRefused) as missing:
            viewer.take_photo(os.path.join(self.folder, "missing"))
        self.assertEqual(f"takePhoto: the folder {self.folder}/missing does not exist; no photo was taken", missing.exception.error)
        shot = viewer.screenshot("screen.png")
        self.assertEqual(os.path.join(self.folder, "data", "screen.png"), shot)
        self.assertEqual([("png", 540, 960)], [(s["codec_name"], s["width"], s["height"]) for s in probe(shot)])

        # Sound without the microphone started: the track will be silent, and that is said.
        line = viewer.start_recording(sound=True)
        with self.assertRaises(LineRefused) as refused:
            viewer.settle()
        self.assertEqual(line, refused.exception.line)
        self.assertIn("the sound track will be silent", refused.exception.error)
        viewer.stop_recording()
        photos = [viewer.take_photo(self.folder) for _ in range(3)]
        self.assertEqual(3, len(set(photos)), photos)
        viewer.allow_microphone(self.folder)
        viewer.start_recording(sound=True)
        self.assertTrue(viewer.state()["recording"]["bRecordMicrophone"])
        recording = viewer.stop_recording()
        self.assertEqual(self.folder, os.path.dirname(recording))
        self.assertTrue(os.path.isfile(recording))
        # A stop with no recording does nothing.
        viewer.send("MessageCenter", "onStopRecording")
        viewer.settle()
        self.assertNotIn("onUnityRecordingFinished", [m.get("call") for m in viewer.unread()])

    def test_refusals_name_their_line_and_echo_the_id(self):
        viewer = self.start("fake-refusals")
        cases = [
            ({"to": "Nowhere", "op": "clear", "id": "a"}, "no object named 'Nowhere'", "a"),
            ({"to": "MessageCenter", "op": "Start", "id": 7}, "'MessageCenter' has no operation 'Start'", 7),
            ({"to": "MessageCenter", "op": "clear", "arg": 1}, "\"arg\" must be text", None),
            ({"to": "MessageCenter", "op": "clear", "query": "state"}, 'a line is one request, not a command ("to", "op") and a query ("query")', None),
            ({"to": "MessageCenter", "op": "clear", "id": [1]}, '"id" must be text or a number', None),
            ({"query": "nothing"}, "unknown query 'nothing'", None),
            ({"query": "screenshot"}, "a screenshot needs \"file\": the PNG file to write", None),
            ({"hello": 1}, "not a command: expected \"to\" and \"op\", \"model\", \"answer\" or \"query\"", None),
        ]
        for message, error, id in cases:
            with self.subTest(error):
                line = viewer.send_line(message)
                refusal = viewer.wait_line(lambda m: "error" in m, timeout=5)
                self.assertEqual({"error": error, "line": line, **({"id": id} if id is not None else {})}, refusal)

    def test_the_scene_change_announces_the_scene_and_moves_the_objects(self):
        viewer = self.start("fake-scenes")
        viewer.change_scene_to_history3d(wait=False)
        self.assertEqual({"scene": "History3D", "ready": True}, viewer.wait_line(lambda m: "scene" in m))
        with self.assertRaises(LineRefused):
            viewer.load_picture(PICTURE)
        self.assertEqual("Static3D(Clone)", viewer.load_obj(PICTURE, to="History3DAro"))
        viewer.init_cloud_reco(to="History3DAro")
        viewer.wait_started()
        self.assertEqual("CloudReco", viewer.state()["scene"])

    def test_the_model_question_is_answered_by_the_client(self):
        viewer = self.start("fake-model", model="Pixel 7")
        viewer.load_model(PICTURE)
        asks = [m for m in viewer.history if m.get("ask") == "getModel"]
        self.assertEqual(1, len(asks))
        viewer.declare_model("Pixel 8")
        viewer.load_model(PICTURE)
        self.assertEqual(1, len([m for m in viewer.history if m.get("ask") == "getModel"]))

    def test_every_command_of_the_table_is_taken_and_only_listed_notifications_come(self):
        viewer = self.start("fake-table")
        for to, ops in OPERATIONS.items():
            if to == "History3DAro":
                continue
            for op in ops:
                if op in ("changeSceneToHistory3D", "initCloudReco"):
                    continue
                viewer.send(to, op, PICTURE + "01" if op == "onLoadVideo" else "")
        # Some refuse an empty argument; none may be unknown.
        viewer.state()
        refusals = [m for m in viewer.history if "error" in m and "has no operation" in m["error"]]
        self.assertEqual([], refusals)
        self.assertTrue(all(m["call"] in NOTIFICATIONS for m in viewer.history if "call" in m))


class Tcp(unittest.TestCase):
    def setUp(self):
        self.folder = results("fake-tcp-" + self._testMethodName)
        self.log = open(os.path.join(self.folder, "fake.log"), "w")
        env = dict(os.environ, ARVIEW_HOST_TOKEN="s3cret",
                   PYTHONPATH=os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
        self.process = subprocess.Popen([sys.executable, "-m", "arview_host.fake", "--host", "tcp:127.0.0.1:0",
                                         "--data-dir", os.path.join(self.folder, "data")],
                                        stderr=subprocess.PIPE, text=True, env=env)
        first = self.process.stderr.readline()
        self.port = int(first.rsplit(":", 1)[1])

    def tearDown(self):
        self.process.kill()
        self.process.wait()
        self.process.stderr.close()
        self.log.close()

    def raw(self, first_line):
        with socket.create_connection(("127.0.0.1", self.port), timeout=5) as sock:
            sock.sendall(first_line)
            if not first_line:
                sock.shutdown(socket.SHUT_WR)
            return sock.makefile("rb").read().decode()

    def test_refused_tokens_get_their_reason_then_the_connection_closes(self):
        malformed = 'malformed token line: the first line must be {"token":"..."}'
        cases = [
            (b'{"token":"wrong"}\n', "wrong token"),
            (b'{"token":7}\n', malformed),
            (b'{"to":"MessageCenter","op":"clear"}\n', malformed),
            (b'not json\n', malformed),
            (b'', "the connection ended before its token"),
        ]
        for line, reason in cases:
            with self.subTest(line):
                self.assertEqual(json.dumps({"error": reason}, separators=(",", ":")) + "\n", self.raw(line))
        with self.assertRaises(ViewerError) as refused:
            Viewer.connect(self.port, "wrong")
        self.assertIn("wrong token", str(refused.exception))

    def test_the_right_token_with_a_byte_order_mark_is_served_and_lines_count_from_the_token(self):
        with socket.create_connection(("127.0.0.1", self.port), timeout=5) as sock:
            # A byte-order mark before the token and other keys beside it are allowed.
            sock.sendall('\ufeff{"token":"s3cret","client":"raw"}\n{"to":"X","op":"y"}\n'.encode())
            with sock.makefile("rb") as reader:
                self.assertEqual({"ready": True, "protocol": 1}, json.loads(reader.readline()))
                lines = [json.loads(reader.readline()) for _ in range(4)]
        self.assertIn({"error": "no object named 'X'", "line": 2}, lines)
        viewer = Viewer.connect(self.port, "s3cret")
        line = viewer.send("X", "y")
        with self.assertRaises(LineRefused) as refused:
            viewer.settle()
        self.assertEqual((2, line), (refused.exception.line, line))
        self.assertEqual("SingleImage(Clone)", viewer.load_picture(PICTURE))
        viewer.close()

    def test_a_second_host_is_refused_as_busy_and_results_without_a_host_go_to_the_next_one(self):
        first = Viewer.connect(self.port, "s3cret")
        with self.assertRaises(ViewerError) as busy:
            Viewer.connect(self.port, "s3cret", timeout=5)
        self.assertIn("busy: another host is connected", str(busy.exception))
        first.close()

        # A load that reports after its host has gone is replayed to the next host, after its ready line.
        env = dict(os.environ, ARVIEW_HOST_TOKEN="s3cret", PYTHONPATH=os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
        slow = subprocess.Popen([sys.executable, "-m", "arview_host.fake", "--host", "tcp:127.0.0.1:0", "--load-after", "0.3",
                                 "--data-dir", os.path.join(self.folder, "data")], stderr=subprocess.PIPE, text=True, env=env)
        try:
            port = int(slow.stderr.readline().rsplit(":", 1)[1])
            leaving = Viewer.connect(port, "s3cret")
            leaving.load_picture("/missing/a.png", wait=False)
            leaving.close()
            time.sleep(0.6)
            back = Viewer.connect(port, "s3cret")
            report = back.wait_for("onUnityLoadFinished", timeout=5)
            self.assertEqual((["error", ""], True, "/missing/a.png: no such file"), (report.args, report.replayed, report.detail))
            self.assertEqual(report.raw | {}, back.state()["last"]["onUnityLoadFinished"] | {"replayed": True})
            back.close()
        finally:
            slow.kill()
            slow.wait()
            slow.stderr.close()


if __name__ == "__main__":
    unittest.main()
