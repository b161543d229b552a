#!/usr/bin/env python3
"""Start-up and quit of the built client, three runs each way.

Fresh: a new data folder each run (the patch downloads the content). Warm: the same data folder again. Each run
starts the published client (`dotnet publish src/Client`: self-contained, compiled ahead of time, as players get it;
headless unless --window) with a few frames to play and times, from the process
start, the first game frame (the line that says the "Game" scene has been changed to), and the quit: from the
scripts' destroy line to the end of the process. Peak memory is the run's largest resident size. Prints the median
and the spread of each figure, and each stage of the slowest warm boot as the log gives it.

    python3 bench/startup.py [--runs 3] [--window] [--no-build]

--no-build times the client published last, without publishing it again.
"""
import argparse
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
PUBLISHED = os.path.join(ROOT, "bench", "bin", "startup", "Client")
GAME = "[SceneManager](ChangeScene)AfterChangeScene [Game]"
DESTROY = "[Main.lua](Destroy)"
STAGE = re.compile(r"InitGameStageCallback:\[(\w+)\]")


def build():
    subprocess.run(["dotnet", "publish", "src/Client", "-o", os.path.dirname(PUBLISHED), "-v", "q", "-nologo"], cwd=ROOT,
                   check=True, stdout=subprocess.DEVNULL)


def run(client, data, window):
    """One run: seconds to the first game frame, seconds of the quit, peak resident kilobytes, stage times."""
    # A window counts its frames from the first start-up stage, headless from the first scene: both play a few.
    frames = "300" if window else "30"
    args = ["/usr/bin/time", "-f", "%M", client, "--frames", frames, "--data", data, "--content", os.path.join(ROOT, "content")]
    if not window:
        args.append("--headless")
    start = time.monotonic()
    p = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True, bufsize=1)
    first = destroy = None
    stages = []
    for line in p.stdout:
        now = time.monotonic() - start
        if first is None and GAME in line:
            first = now
        if destroy is None and DESTROY in line:
            destroy = now
        if (m := STAGE.search(line)) and (not stages or stages[-1][0] != m.group(1)):
            stages.append((m.group(1), now))
    err = p.stderr.read()
    code = p.wait()
    end = time.monotonic() - start
    if code != 0 or first is None or destroy is None:
        sys.exit(f"the client run failed (exit code {code}):\n{err[-2000:]}")
    peak = int(err.strip().splitlines()[-1])
    return first, end - destroy, peak, stages


def spread(values, unit):
    return f"median {statistics.median(values):6.2f}{unit}  min {min(values):6.2f}{unit}  max {max(values):6.2f}{unit}"


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=3)
    parser.add_argument("--window", action="store_true", help="in the window (under a virtual X server without a display)")
    parser.add_argument("--no-build", action="store_true")
    args = parser.parse_args()
    if args.window and not os.environ.get("DISPLAY") and shutil.which("xvfb-run"):
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", "-screen 0 1280x720x24", sys.executable] + sys.argv)
    if not args.no_build:
        build()
    client = PUBLISHED

    results = {"fresh": [], "warm": []}
    with tempfile.TemporaryDirectory(prefix="zn-startup-") as root:
        warm = os.path.join(root, "warm")
        run(client, warm, args.window)
        for i in range(args.runs):
            results["fresh"].append(run(client, os.path.join(root, f"fresh{i}"), args.window))
            results["warm"].append(run(client, warm, args.window))

    print(f"{'window' if args.window else 'headless'}, {args.runs} runs each, {os.path.relpath(client, ROOT)}")
    for kind, runs in results.items():
        print(f"{kind:5} first game frame  {spread([r[0] for r in runs], ' s')}")
        print(f"{kind:5} quit              {spread([r[1] for r in runs], ' s')}")
        print(f"{kind:5} peak memory       {spread([r[2] / 1024 for r in runs], ' MB')}")
    slowest = max(results["warm"], key=lambda r: r[0])
    print("stages of the slowest warm boot (seconds from the process start):")
    for name, at in slowest[3]:
        print(f"  {at:6.2f}  {name}")
    print(f"  {slowest[0]:6.2f}  first game frame")


if __name__ == "__main__":
    main()
