#!/usr/bin/env python3
"""Prints the median of each command of a hyperfine --export-json file and its ratio to a baseline.

  medians.py RESULTS.json [BASELINE_INDEX ...]

Each row: the command's median in ms, then its ratio to each baseline given (0-based indices of
the commands in the order hyperfine ran them)."""
import json
import statistics
import sys

results = json.load(open(sys.argv[1]))["results"]
bases = [int(a) for a in sys.argv[2:]]
medians = [statistics.median(r["times"]) * 1000 for r in results]
for i, (r, m) in enumerate(zip(results, medians)):
    ratios = "  ".join(f"{m / medians[b]:.2f}x #{b}" for b in bases if b != i)
    print(f"#{i} {m:8.1f} ms  {ratios:24}  {r['command']}")
