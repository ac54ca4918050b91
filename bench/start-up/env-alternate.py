#!/usr/bin/env python3
"""One build with and without environment settings, in turns: headless Level 1 and one-box.

    bench/start-up/env-alternate.py BINARY FOLDERS ROUNDS NAME=VALUE...

For runtime settings (the collector's, say) before they go into a build's configuration: each
round runs BINARY on Level 1 and on FOLDERS/one-box (--headless --settings :memory: --frames 1),
once plain and once with the settings, the order swapped every round. Prints medians and the
Level 1 / one-box ratios. Run it under `flock /work/wt/measure.lock` on a shared machine.
"""
import os
import statistics
import subprocess
import sys
import time

if len(sys.argv) < 5:
    sys.exit(__doc__)
binary, folders, rounds = sys.argv[1], sys.argv[2], int(sys.argv[3])
extra = dict(kv.split("=", 1) for kv in sys.argv[4:])
envs = {"plain": dict(os.environ), "with": dict(os.environ, **extra)}
common = ["--headless", "--settings", ":memory:", "--frames", "1"]
cases = {"Level1": ["--scene", "Level1"], "one-box": ["--content", f"{folders}/one-box"]}
times = {(e, c): [] for e in envs for c in cases}

for r in range(rounds + 3):
    order = list(envs) if r % 2 == 0 else list(reversed(envs))
    for case, args in cases.items():
        for name in order:
            start = time.perf_counter()
            subprocess.run([binary, *common, *args], stdout=subprocess.DEVNULL, env=envs[name], check=True)
            if r >= 3:  # the first rounds warm the file cache
                times[(name, case)].append((time.perf_counter() - start) * 1000)

for name in envs:
    level, box = (statistics.median(times[(name, c)]) for c in cases)
    print(f"{name + ':':6} Level1 {level:.1f} ms, one-box {box:.1f} ms, {level / box:.2f}x")
