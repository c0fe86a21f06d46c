"""A host for the whole-program benchmarks under bench/: one `arview --host stdio` process, its JSON lines
read on a thread of their own and queued with the time each arrived (time.monotonic())."""
import json
import queue
import subprocess
import threading
import time


class Viewer:
    def __init__(self, command, log_path, env=None):
        self.log_path = log_path
        self.proc = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=open(log_path, "w"),
                                     text=True, bufsize=1, env=env)
        self.lines = queue.Queue()
        threading.Thread(target=lambda: [self.lines.put((time.monotonic(), l)) for l in self.proc.stdout], daemon=True).start()

    def send(self, obj):
        self.proc.stdin.write(json.dumps(obj) + "\n")
        self.proc.stdin.flush()

    def wait_for(self, match, what, timeout=30.0):
        """(arrival time, message) of the first JSON line that match accepts; a line arview refused, or no such
        line within timeout seconds, ends the benchmark."""
        deadline = time.monotonic() + timeout
        while time.monotonic() < deadline:
            try:
                at, line = self.lines.get(timeout=max(0.0, deadline - time.monotonic()))
            except queue.Empty:
                break
            try:
                msg = json.loads(line)
            except ValueError:
                continue
            if "error" in msg and "line" in msg:
                raise SystemExit(f"arview refused a line: {msg}")
            if match(msg):
                return at, msg
        raise SystemExit(f"timed out waiting for {what} (see {self.log_path})")

    def unread(self):
        """What it wrote that was not read yet."""
        rest = []
        while not self.lines.empty():
            rest.append(self.lines.get()[1])
        return "".join(rest)
