#!/usr/bin/env python3
"""Time from process start to the first presented frame, measured from outside the process.

Starts the game (and, with --probe DLL, the bare Raylib probe) alternately under one X server, pinned to
the given cores, and reports the median and spread of the time from spawning the process to the line it
prints after its first frame ("first frame presented" from the game with BRICKVOLLEY_STATS=1, "frame 1"
from the probe's --first-frame-marker is not needed: the probe's own report is read after it exits).

  xvfb-run -a python3 bench/first-frame.py --game src/Brickvolley.Desktop/bin/Release/net10.0/Brickvolley.Desktop.dll \
      [--probe /tmp/bare-frame-probe/out/BareProbe.dll] [--cores 0-7] [--runs 7] [--screen INTRO]
"""
import argparse, os, statistics, subprocess, tempfile, time

def time_game(dll, cores, screen):
    data = tempfile.mkdtemp(prefix="bv-first-")
    env = dict(os.environ, BRICKVOLLEY_STATS="1")
    args = ["taskset", "-c", cores, "dotnet", dll, "--frames", "30", "--data", data, "--seed", "7"]
    if screen: args += ["--screen", screen]
    start = time.monotonic()
    p = subprocess.Popen(args, stderr=subprocess.PIPE, stdout=subprocess.DEVNULL, text=True, env=env)
    first = None
    for line in p.stderr:
        if first is None and "first frame presented" in line:
            first = time.monotonic() - start
    p.wait()
    return first

def time_probe(dll, cores):
    start = time.monotonic()
    p = subprocess.Popen(["taskset", "-c", cores, "dotnet", dll, "--frames", "30"], stdout=subprocess.PIPE,
                         stderr=subprocess.STDOUT, text=True)
    out = p.communicate()[0]
    # The probe reports its own figure (measured inside, from the process start time).
    for part in out.split(";"):
        if "first frame presented" in part:
            return float(part.split()[3]) / 1000.0
    return None

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--game", required=True)
    ap.add_argument("--probe")
    ap.add_argument("--cores", default="0-7")
    ap.add_argument("--runs", type=int, default=7)
    ap.add_argument("--screen")
    a = ap.parse_args()
    game, probe = [], []
    for _ in range(a.runs):
        t = time_game(a.game, a.cores, a.screen)
        if t is not None: game.append(t)
        if a.probe:
            t = time_probe(a.probe, a.cores)
            if t is not None: probe.append(t)
    def show(name, xs):
        if xs: print(f"{name}: median {statistics.median(xs):.3f} s (min {min(xs):.3f}, max {max(xs):.3f}, {len(xs)} runs)")
    show("game first frame", game)
    show("bare probe first frame (its own figure)", probe)

if __name__ == "__main__":
    main()
