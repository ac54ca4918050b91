#!/usr/bin/env python3
"""Two builds taken in turns, run by run: headless Level 1 and the one-box folder.

    bench/start-up/headless-alternate.py BASE NEW FOLDERS [rounds=60] [frames=1] [NAME=VALUE...]

Each round runs BASE and NEW on Level 1 and on one-box (--headless --settings :memory:
--frames FRAMES, no dump; 120 frames show work moved from the start into the first frames), the order of the two builds swapped every round, so that a spell of load
from other work falls on both alike (hyperfine measures one command after another, and on a
shared machine a spell can fall on one command's runs only). Prints medians and each build's
Level 1 / one-box ratio. NAME=VALUE arguments are environment settings for NEW's runs only:
with the same build on both sides, they measure a runtime setting (the collector's, say) before it
goes into a build's configuration. Run it under `flock /work/wt/measure.lock` on a shared machine.
"""
import os
import statistics
import subprocess
import sys
import time

if len(sys.argv) < 4:
    sys.exit(__doc__)
base, new, folders = sys.argv[1:4]
numbers = [a for a in sys.argv[4:] if "=" not in a]
settings = dict(a.split("=", 1) for a in sys.argv[4:] if "=" in a)
rounds = int(numbers[0]) if numbers else 60
frames = numbers[1] if len(numbers) > 1 else "1"
envs = {"base": None, "new": dict(os.environ, **settings) if settings else None}
common = ["--headless", "--settings", ":memory:", "--frames", frames]
cases = {"Level1": ["--scene", "Level1"], "one-box": ["--content", f"{folders}/one-box"]}
times = {(b, c): [] for b in ("base", "new") for c in cases}


def run(name, binary, args):
    start = time.perf_counter()
    subprocess.run([binary, *common, *args], stdout=subprocess.DEVNULL, env=envs[name], check=True)
    return time.perf_counter() - start


for r in range(rounds + 3):
    order = [("base", base), ("new", new)]
    if r % 2:
        order.reverse()
    for case, args in cases.items():
        for name, binary in order:
            t = run(name, binary, args)
            if r >= 3:  # the first rounds warm the file cache
                times[(name, case)].append(t * 1000)

for name in ("base", "new"):
    l1 = statistics.median(times[(name, "Level1")])
    box = statistics.median(times[(name, "one-box")])
    print(f"{name + ':':5} Level1 {l1:.1f} ms, one-box {box:.1f} ms, {l1 / box:.2f}x")
