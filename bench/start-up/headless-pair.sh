#!/usr/bin/env bash
# Two builds side by side in one hyperfine run: headless Level 1 and the one-box folder, each
#   --headless --settings :memory: ... --frames 1 (no dump)
#   bench/start-up/headless-pair.sh BASE NEW FOLDERS [runs=20]
# BASE and NEW are cartuner executables of the same kind (two README builds, or two published
# ones), FOLDERS what bench/scene-folders/make-folders.sh made. Prints the medians and each build's
# Level 1 / one-box ratio. Run it under `flock /work/wt/measure.lock` on a shared machine.
set -euo pipefail
base=${1:?usage: headless-pair.sh BASE NEW FOLDERS [runs]}
new=${2:?usage: headless-pair.sh BASE NEW FOLDERS [runs]}
folders=${3:?usage: headless-pair.sh BASE NEW FOLDERS [runs]}
runs=${4:-20}
json=$(mktemp)
trap 'rm -f "$json"' EXIT
args="--headless --settings :memory:"
hyperfine -N -w 3 -r "$runs" --export-json "$json" \
  "$base $args --scene Level1 --frames 1" \
  "$new $args --scene Level1 --frames 1" \
  "$base $args --content $folders/one-box --frames 1" \
  "$new $args --content $folders/one-box --frames 1" > /dev/null
python3 - "$json" <<'PY'
import json, statistics, sys
m = [statistics.median(r["times"]) * 1000 for r in json.load(open(sys.argv[1]))["results"]]
print(f"base: Level1 {m[0]:.1f} ms, one-box {m[2]:.1f} ms, {m[0] / m[2]:.2f}x")
print(f"new:  Level1 {m[1]:.1f} ms, one-box {m[3]:.1f} ms, {m[1] / m[3]:.2f}x")
PY
