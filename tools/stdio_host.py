#!/usr/bin/env python3
"""A minimal host for Quellspire's stdio bridge that drives the whole hunt.

It starts the game as a child process with `--bridge stdio`, waits for the ready line, chooses a city,
replaces one story line, then loads each stage's scene, waits for its scene line and skips its
puzzles. The player's part (the floor taps that place each world, and taps through the dialog box)
is given to the game as taps counted from each scene's load, on a 540x1170 window.

    python3 tools/stdio_host.py                                    # runs the game with `dotnet run`
    python3 tools/stdio_host.py -- ./publish/Quellspire.Desktop    # or any command that starts it

Exit code 0 when the run reached the closing narration ("Epilogue2"), 1 otherwise.
Needs a display (or run it under `xvfb-run -a`).
"""
import json
import queue
import subprocess
import sys
import threading
import time

# Each stage: its scene, then the puzzles to skip there as (id, line after whose closing box the
# puzzle is up or None, what tells us the skip took: "message", "delivered" or "scene:NAME").
STAGES = [
    ("PortalFinal", [("FutureNumpad", None, "message")]),
    ("EgyptSceneTest", [("EgyptPyramid", None, "delivered"), ("EgyptTomb", None, "message")]),
    ("pirateARTest", [("PirateSkulls", "Pirate8", "message"), ("PirateCoins", "Pirate10", "message")]),
    ("Western Demo Scene with Dialog", [("WesternPiano", "Western10", "scene:YouGotAScene")]),
    ("Bedroom", [("BedroomPower", "Caught12", "delivered"), ("BedroomComplete", None, "scene:Epilogue")]),
]


def player_taps():
    """The floor tap of each world and taps on the dialog box every quarter second after it."""
    args = []
    for scene, _ in STAGES:
        floor_y = {"PortalFinal": 936, "Bedroom": 643}.get(scene, 819)
        after = 132 if scene == "PortalFinal" else 90
        args += ["--tap", f"270,{floor_y}@{scene}+{after}"]
        if scene in ("PortalFinal", "EgyptSceneTest"):
            continue
        for frame in range(after + 60, after + 60 + 15 * 160, 15):
            args += ["--tap", f"270,906@{scene}+{frame}"]
    return args


class Host:
    def __init__(self, command):
        self.proc = subprocess.Popen(command, stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                     stderr=subprocess.PIPE, text=True, encoding="utf-8", bufsize=1)
        self.lines = queue.Queue()
        self.log = []
        self.messages, self.scenes = [], []
        threading.Thread(target=self._read_out, daemon=True).start()
        threading.Thread(target=self._read_err, daemon=True).start()

    def _read_out(self):
        for raw in self.proc.stdout:
            raw = raw.strip()
            if raw:
                self.lines.put(json.loads(raw))
        self.lines.put(None)

    def _read_err(self):
        for raw in self.proc.stderr:
            self.log.append(raw.rstrip("\n"))

    def send(self, obj, op, arg=""):
        self.proc.stdin.write(json.dumps({"object": obj, "operation": op, "argument": arg}) + "\n")
        self.proc.stdin.flush()

    def read(self, until, seconds):
        """Reads protocol lines until one passes `until`; False after `seconds`."""
        end = time.monotonic() + seconds
        while time.monotonic() < end:
            try:
                line = self.lines.get(timeout=0.1)
            except queue.Empty:
                continue
            if line is None:
                return False
            print("<-", json.dumps(line), flush=True)
            if "message" in line:
                self.messages.append(line["message"])
            elif "scene" in line:
                self.scenes.append(line["scene"])
            # Any other line ({"ready":true}, a later bridge's {"refused":...}) is only shown.
            if until(line):
                return True
        return False

    def read_scene(self, name, seconds=60):
        return self.read(lambda l: l.get("scene") == name, seconds)

    def wait_closed_after(self, key, seconds=90):
        """The log names a line's key when the scene builds its lines and when the line comes up; then "Close"."""
        end = time.monotonic() + seconds
        while time.monotonic() < end:
            shown = [i for i, l in enumerate(self.log) if l.endswith("] " + key)]
            if len(shown) >= 2 and any(l.endswith("] Close") for l in self.log[shown[1]:]):
                return True
            self.read(lambda l: False, 0.2)
        return False

    def skip(self, puzzle, until, seconds=90):
        """Skips a puzzle, again while the scene does not have it yet (the game logs such a skip as dropped)."""
        end = time.monotonic() + seconds
        if until == "message":
            done = lambda l: l.get("message") == puzzle
        elif until.startswith("scene:"):
            done = lambda l: l.get("scene") == until[6:]
        else:
            done = lambda l: False
        while time.monotonic() < end:
            dropped = sum("CompletePuzzle dropped" in l for l in self.log)
            self.send("FlutterPuzzleManager", "CompletePuzzle", puzzle)
            if self.read(done, 8 if until.startswith("scene:") else 1.5):
                return True
            if until == "delivered" and sum("CompletePuzzle dropped" in l for l in self.log) == dropped:
                return True
        return False


def main(argv):
    command = argv[argv.index("--") + 1:] if "--" in argv else \
        ["dotnet", "run", "-c", "Release", "--project", "src/Quellspire.Desktop", "--"]
    command += ["--bridge", "stdio", "--size", "540x1170", "--verbose", "--frames", "30000"] + player_taps()
    host = Host(command)
    ok = False
    try:
        if not host.read(lambda l: l.get("ready") is True, 120):
            print("no ready line", file=sys.stderr)
            return 1
        host.send("CityManager", "SetCity", "Halifax")
        host.send("LoadJSONDialog", "LoadJSON", json.dumps({"Caught1": "All right, agent from Halifax, you caught me!"}))
        for scene, puzzles in STAGES:
            print("->", "LoadScene", scene, flush=True)
            host.send("FlutterSceneManager", "LoadScene", scene)
            if not host.read_scene(scene, 30):
                print(f"no scene line for {scene}", file=sys.stderr)
                return 1
            for puzzle, after, until in puzzles:
                if after and not host.wait_closed_after(after):
                    print(f"the box never closed after {after}", file=sys.stderr)
                    return 1
                print("->", "CompletePuzzle", puzzle, flush=True)
                if not host.skip(puzzle, until):
                    print(f"{puzzle} never took ({until})", file=sys.stderr)
                    return 1
        ok = host.read_scene("Epilogue2", 60)
        print("messages:", ", ".join(host.messages))
        print("scenes:", ", ".join(host.scenes))
        return 0 if ok else 1
    finally:
        host.proc.stdin.close()
        try:
            host.proc.wait(timeout=5)
        except subprocess.TimeoutExpired:
            host.proc.kill()
            host.proc.wait()


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
