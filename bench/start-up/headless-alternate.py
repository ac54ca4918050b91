#!/usr/bin/env python3
"""Two builds taken in turns, run by run: headless Level 1 and the one-box folder.

    bench/start-up/headless-alternate.py BASE NEW FOLDERS [rounds=60] [frames=1]

Each round runs BASE and NEW on Level 1 and on one-box (--headless --settings :memory:
--frames FRAMES, no dump; 120 frames show work moved from the start into the first frames), the order of the two builds swapped every round, so that a spell of load
from other work falls on both alike (hyperfine measures one command after another, and on a
shared machine a spell can fall on one command's runs only). Prints medians and each build's
Level 1 / one-box ratio. Run it under `flock /work/wt/measure.lock` on a shared machine.
"""
import statistics
import subprocess
import sys
import time

if len(sys.argv) < 4:
    sys.exit(__doc__)
base, new, folders = sys.argv[1:4]
rounds = int(sys.argv[4]) if len(sys.argv) > 4 else 60
frames = sys.argv[5] if len(sys.argv) > 5 else "1"
common = ["--headless", "--settings", ":memory:", "--frames", frames]
cases = {"Level1": ["--scene", "Level1"], "one-box": ["--content", f"{folders}/one-box"]}
times = {(b, c): [] for b in ("base", "new") for c in cases}


def run(binary, args):
    start = time.perf_counter()
    subprocess.run([binary, *common, *args], stdout=subprocess.DEVNULL, check=True)
    return time.perf_counter() - start


for r in range(rounds + 3):
    order = [("base", base), ("new", new)]
    if r % 2:
        order.reverse()
    for case, args in cases.items():
        for name, binary in order:
            t = run(binary, args)
            if r >= 3:  # the first rounds warm the file cache
                times[(name, case)].append(t * 1000)

for name in ("base", "new"):
    l1 = statistics.median(times[(name, "Level1")])
    box = statistics.median(times[(name, "one-box")])
    print(f"{name + ':':5} Level1 {l1:.1f} ms, one-box {box:.1f} ms, {l1 / box:.2f}x")
