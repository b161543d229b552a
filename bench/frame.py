#!/usr/bin/env python3
"""The window frame against its floor, side by side in one run.

Runs the built client (Release) in the window for a number of frames and reads its quit line: the mean frame time
of its last frames and the last frame's draws, triangles and full-screen passes (with the screens' worth of pixels
they cover). Then runs the floor program (bench: Bench --floor) with those counts, drawing whole screens. Both
alternate for a number of rounds; the medians and their ratio are printed. Without a display the script starts
itself again under a virtual X server.

With --profile one more run of the sample follows with ZN_PASS_PROFILE=1: the window backend then waits for the GPU
(glFinish) at every pass boundary and prints, at quit, the mean milliseconds per frame of each pass ("camera: pass")
and of the work outside passes (final blit, overlay UI, draw steps, swap, the frame's update), largest first, over
the last 120 frames, with the main thread's CPU time and all threads' CPU time in each (on the software rasteriser the
main thread shades the vertices and bins the triangles, the rasteriser's threads the pixels, one after the other
within a target's work; all threads' CPU time is what a section's pixels cost).
The waits slow the whole frame, so compare shares, not the total, with an ordinary run.
--profile draws (ZN_PASS_PROFILE=draws) also times each draw, named "camera: pass > material", with its triangles per
frame; --profile frame waits
for nothing and gives only the frame's wall time and the CPU time of all its threads. The same switch works
for any window run: ZN_PASS_PROFILE=1 dotnet run --project src/Client -c Release.

--tier runs the sample at another start tier (low, medium, high, ultra, max; the sample starts at high): from a copy of
content/ whose start-up script asks for that tier. --load N keeps N busy processes running beside both programs, for
figures under load.

    python3 bench/frame.py [--rounds 3] [--frames 300] [--size 1280x720] [--no-build] [--profile [draws]]
                           [--tier low] [--load 8]
"""
import argparse
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CLIENT = os.path.join(ROOT, "src", "Client", "bin", "Release", "net10.0", "Client")
BENCH = os.path.join(ROOT, "bench", "bin", "Release", "net10.0", "Bench")
QUIT = re.compile(r"\[ClientBoot\]\(Quit\)frames:\[(\d+)\] frame ms:\[([\d.]+)\] draws:\[(\d+)\] triangles:\[(\d+)\] "
                  r"full-screen passes:\[(\d+)\] screens of them:\[([\d.]+)\] target switches:\[(\d+)\]")
PROFILE = re.compile(r"\[PassProfile\]\(Quit\).*(?:\n +.*)*")
FLOOR = re.compile(r"floor frame ms:\[([\d.]+)\]")


def build():
    for project in ("src/Client", "bench"):
        subprocess.run(["dotnet", "build", project, "-c", "Release", "-v", "q", "-nologo"], cwd=ROOT, check=True,
                       stdout=subprocess.DEVNULL)


TIERS = ("low", "medium", "high", "ultra", "max")
START_TIER = "Rendering.RenderSetting.Quality.IntToEnum(2)"


def tier_content(tier, into):
    """A copy of content/ (without its build) whose start-up script asks for the given tier; its folder."""
    content = os.path.join(into, "content")
    shutil.copytree(os.path.join(ROOT, "content"), content, ignore=shutil.ignore_patterns("build"))
    script = os.path.join(content, "LuaPublish", "SampleGame.lua")
    with open(script, encoding="utf-8") as f:
        text = f.read()
    if START_TIER not in text:
        sys.exit(f"the sample's start tier line was not found in {script}")
    with open(script, "w", encoding="utf-8") as f:
        f.write(text.replace(START_TIER, f"Rendering.RenderSetting.Quality.IntToEnum({TIERS.index(tier)})"))
    return content


def run_sample(frames, size, data, env=None, content=None):
    command = [CLIENT, "--frames", str(frames), "--size", size, "--cdn-rate", "0", "--data", data]
    if content is not None:
        command += ["--content", content]
    out = subprocess.run(command, capture_output=True, text=True, timeout=900, env=env)
    m = QUIT.search(out.stdout + out.stderr)
    if out.returncode != 0 or m is None:
        sys.exit(f"the client run failed (exit code {out.returncode}):\n{out.stderr[-2000:]}")
    if env is not None:
        block = PROFILE.search(out.stdout)
        print(block.group(0) if block else "the client printed no pass profile")
    return float(m.group(2)), int(m.group(3)), int(m.group(4)), int(m.group(5)), float(m.group(6)), int(m.group(7))


def run_floor(draws, triangles, passes, frames, size):
    out = subprocess.run([BENCH, "--floor", str(draws), str(triangles), str(passes), str(frames), size],
                         capture_output=True, text=True, timeout=900)
    m = FLOOR.search(out.stdout)
    if out.returncode != 0 or m is None:
        sys.exit(f"the floor run failed (exit code {out.returncode}):\n{out.stderr[-2000:]}")
    return float(m.group(1))


def spread(values):
    return f"median {statistics.median(values):7.2f}  min {min(values):7.2f}  max {max(values):7.2f}"


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--rounds", type=int, default=3)
    parser.add_argument("--frames", type=int, default=300)
    parser.add_argument("--size", default="1280x720")
    parser.add_argument("--no-build", action="store_true")
    parser.add_argument("--profile", nargs="?", const="1", help="one more sample run with the per-pass GPU profile")
    parser.add_argument("--tier", choices=TIERS, help="the sample's start tier (default: the sample's own, high)")
    parser.add_argument("--load", type=int, default=0, help="busy processes to run beside the programs")
    args = parser.parse_args()
    if not os.environ.get("DISPLAY") and shutil.which("xvfb-run"):
        width, height = args.size.split("x")
        os.execvp("xvfb-run", ["xvfb-run", "-a", "-s", f"-screen 0 {width}x{height}x24", sys.executable] + sys.argv)
    if not args.no_build:
        build()

    sample, floor = [], []
    busy = [subprocess.Popen([sys.executable, "-c", "while True: pass"]) for _ in range(max(0, args.load))]
    try:
        run_rounds(args, sample, floor)
    finally:
        for p in busy:
            p.kill()


def run_rounds(args, sample, floor):
    counts = None
    with tempfile.TemporaryDirectory(prefix="zn-frame-") as data:
        content = tier_content(args.tier, data) if args.tier else None
        for r in range(args.rounds):
            ms, draws, triangles, passes, screens, switches = run_sample(args.frames, args.size, os.path.join(data, "data"), content=content)
            counts = (draws, triangles, passes, screens, switches)
            # The floor draws whole screens: as many as the sample's full-screen draws cover, small targets counted
            # by their share of the screen.
            floor_ms = run_floor(draws, triangles, max(1, round(screens)), args.frames, args.size)
            sample.append(ms)
            floor.append(floor_ms)
            print(f"round {r + 1}: sample {ms:7.2f} ms  floor {floor_ms:7.2f} ms  ratio {ms / floor_ms:5.2f}", flush=True)

        if args.profile:
            run_sample(args.frames, args.size, os.path.join(data, "data"), dict(os.environ, ZN_PASS_PROFILE=args.profile), content)
    if counts is None:
        return
    draws, triangles, passes, screens, switches = counts
    print(f"last frame of the sample: {draws} draws, {triangles} triangles, {passes} full-screen passes covering "
          f"{screens:.2f} screens, {switches} target switches")
    print(f"sample frame ms  {spread(sample)}  ({1000 / statistics.median(sample):.1f} frames a second)")
    print(f"floor frame ms   {spread(floor)}")
    ratios = [s / f for s, f in zip(sample, floor)]
    print(f"ratio            {spread(ratios)}")


if __name__ == "__main__":
    main()
