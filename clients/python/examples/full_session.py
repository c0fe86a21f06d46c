"""A whole host session: start the viewer, scan until a poster is recognised, load what its metadata names,
show it, take a photo, record a few seconds with sound, clear. Prints one line per step and, last, a JSON
line with what it got.

    python3 clients/python/examples/full_session.py [--fake] [--out DIR]

Without --fake it starts the real viewer (built by scripts/setup.sh, on the X display in DISPLAY) with its
virtual camera looking at a demo poster; --fake runs the same session against the fake viewer."""
import argparse
import json
import os
import sys
import tempfile
import time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from arview_host import Viewer  # noqa: E402

REPOSITORY = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", ".."))
# The demo posters' metadata names files in this folder.
DEMO_CONTENT = os.path.join(REPOSITORY, "assets", "demo")


def load(viewer, metadata):
    """Loads what a target's metadata names ({"kind":..., "file":..., ...}); returns the content's name."""
    content = json.loads(metadata)
    kind = content.get("kind")
    files = [os.path.join(DEMO_CONTENT, f) for f in content.get("files", [])]
    path = os.path.join(DEMO_CONTENT, content.get("file", ""))
    if kind == "picture":
        return viewer.load_picture(path)
    if kind == "gallery":
        return viewer.load_gallery(os.path.dirname(files[0]), [os.path.basename(f) for f in files])
    if kind == "gif":
        return viewer.load_gif(path)
    if kind == "video":
        return viewer.load_video(path, surface=content.get("surface", "0"), loop=content.get("loop", True))
    if kind == "model":
        return viewer.load_model(path)
    if kind == "obj":
        return viewer.load_obj(path, timeout=60)
    raise ValueError(f"unknown content kind {kind!r}")


def session(viewer, out):
    """The session itself, on a started viewer; returns what it got."""
    step = lambda text: print(text, flush=True)  # noqa: E731
    viewer.wait_started()
    step("started")
    viewer.restart_scan()
    metadata, target = viewer.wait_target(timeout=60)
    step(f"recognised {target}: {metadata}")
    name = load(viewer, metadata)
    step(f"loaded {name}")
    viewer.start_render()
    photo = viewer.take_photo(out)
    step(f"photo {photo}")
    viewer.allow_microphone(out)
    viewer.start_recording(sound=True)
    time.sleep(2)
    recording = viewer.stop_recording()
    step(f"recording {recording}")
    viewer.clear()
    left = [c["name"] for c in viewer.state()["content"]]
    step(f"cleared, content left: {left}")
    return {"target": target, "metadata": metadata, "content": name, "photo": photo, "recording": recording,
            "left": left}


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    parser.add_argument("--fake", action="store_true", help="run against the fake viewer")
    parser.add_argument("--out", help="folder for the photo, the recording and the viewer's log")
    options = parser.parse_args()
    out = os.path.abspath(options.out or tempfile.mkdtemp(prefix="arview-session-"))
    os.makedirs(out, exist_ok=True)
    with open(os.path.join(out, "viewer.log"), "w") as log:
        if options.fake:
            metadata = json.dumps({"kind": "picture", "file": "old-town-walk.png"})
            viewer = Viewer.start_fake("--data-dir", os.path.join(out, "data"), "--target", metadata, stderr=log)
        else:
            viewer = Viewer.start("--data-dir", os.path.join(out, "data"), "--exit-after", "120", stderr=log,
                                  model="Pixel 7")
        with viewer:
            result = session(viewer, out)
            code = viewer.close()
    result["exit"] = code
    print(json.dumps(result))
    return 0 if code == 0 else 1


if __name__ == "__main__":
    sys.exit(main())
