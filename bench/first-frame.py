#!/usr/bin/env python3
"""Time from process start to the first presented frame, measured from outside the process.

Starts the game (and, with --probe DLL, the bare Raylib probe) alternately under one X server, pinned to
the given cores, and reports the median and spread of the time from spawning the process to the line it
prints after its first frame ("first frame presented" from the game with BRICKVOLLEY_STATS=1; the probe's
own report is read after it exits).

Each game build gets a bake cache folder of its own (XDG_CACHE_HOME), so builds timed side by side, or other
copies of the game on the machine, never overwrite the cache being timed. Warm runs (the default) make the
cache with one untimed run first; --cold gives every run an empty cache. --split prints the game's own
start-up marks (the median of each mark over the runs).

  xvfb-run -a python3 bench/first-frame.py --game src/Brickvolley.Desktop/bin/Release/net10.0/Brickvolley.Desktop.dll \
      [--game OTHER/Brickvolley.Desktop.dll] [--probe /tmp/bare-frame-probe/out/BareProbe.dll] [--cores 0-7] [--runs 7] [--screen INTRO] [--cold] [--split]
"""
import argparse, collections, hashlib, os, re, shutil, statistics, subprocess, tempfile, time

MARK = re.compile(r"^start-up\s+([0-9.]+) ms \(\+\s*[0-9.]+\) (.*)$")

def time_game(dll, cores, screen, cache):
    data = tempfile.mkdtemp(prefix="bv-first-")
    env = dict(os.environ, BRICKVOLLEY_STATS="1", XDG_CACHE_HOME=cache)
    args = ["taskset", "-c", cores, "dotnet", dll, "--frames", "30", "--data", data, "--seed", "7"]
    if screen: args += ["--screen", screen]
    start = time.monotonic()
    p = subprocess.Popen(args, stderr=subprocess.PIPE, stdout=subprocess.DEVNULL, text=True, env=env)
    first = None
    marks = {}
    for line in p.stderr:
        m = MARK.match(line.strip())
        if m and first is None:
            marks[re.sub(r" \(.*", "", m.group(2))] = float(m.group(1))
        if first is None and line.strip() == "first frame presented":
            first = time.monotonic() - start
    p.wait()
    shutil.rmtree(data, ignore_errors=True)
    return first, marks

def time_probe(dll, cores):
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
    ap.add_argument("--game", required=True, action="append", help="a game build; give several to time them alternately")
    ap.add_argument("--probe")
    ap.add_argument("--cores", default="0-7")
    ap.add_argument("--runs", type=int, default=7)
    ap.add_argument("--screen")
    ap.add_argument("--cold", action="store_true", help="an empty bake cache for every run")
    ap.add_argument("--split", action="store_true", help="print the median of each start-up mark")
    a = ap.parse_args()
    roots = [os.path.join(tempfile.gettempdir(), "bv-first-cache-" + hashlib.sha1(os.path.abspath(g).encode()).hexdigest()[:10]) for g in a.game]
    if not a.cold:
        for g, root in zip(a.game, roots):
            shutil.rmtree(root, ignore_errors=True)
            time_game(g, a.cores, a.screen, root)  # makes the cache
    game = [[] for _ in a.game]
    probe = []
    marks = [collections.defaultdict(list) for _ in a.game]
    for _ in range(a.runs):
        for i, (g, root) in enumerate(zip(a.game, roots)):
            cache = tempfile.mkdtemp(prefix="bv-first-cold-") if a.cold else root
            t, m = time_game(g, a.cores, a.screen, cache)
            if a.cold: shutil.rmtree(cache, ignore_errors=True)
            if t is not None: game[i].append(t)
            for k, v in m.items(): marks[i][k].append(v)
        if a.probe:
            t = time_probe(a.probe, a.cores)
            if t is not None: probe.append(t)
    def show(name, xs):
        if xs: print(f"{name}: median {statistics.median(xs):.3f} s (min {min(xs):.3f}, max {max(xs):.3f}, {len(xs)} runs)")
    for i, g in enumerate(a.game):
        show(f"game first frame{' (cold)' if a.cold else ' (warm)'} {g if len(a.game) > 1 else ''}".rstrip(), game[i])
        if a.split:
            for k, v in sorted(marks[i].items(), key=lambda kv: statistics.median(kv[1])):
                print(f"  {statistics.median(v):7.1f} ms  {k}")
    show("bare probe first frame (its own figure)", probe)
    if not a.cold:
        for root in roots: shutil.rmtree(root, ignore_errors=True)

if __name__ == "__main__":
    main()
