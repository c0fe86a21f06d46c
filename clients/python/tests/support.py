"""What the tests share: a fresh results folder per test under TestResults/clients-python, and ffprobe."""
import json
import os
import shutil
import subprocess

REPOSITORY = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", ".."))
DEMO_CONTENT = os.path.join(REPOSITORY, "assets", "demo")


def results(name):
    folder = os.path.join(REPOSITORY, "TestResults", "clients-python", name)
    shutil.rmtree(folder, ignore_errors=True)
    os.makedirs(folder)
    return folder


def probe(path):
    """ffprobe's streams of a file: [{"codec_type":..., "codec_name":..., "width":...}, ...]."""
    out = subprocess.run(["ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height",
                          "-of", "json", path], capture_output=True, text=True, check=True).stdout
    return json.loads(out)["streams"]
