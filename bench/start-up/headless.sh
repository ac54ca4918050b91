#!/usr/bin/env bash
# Headless start of Level 1 against the one-car and one-box folders, one build, side by side:
#   bench/start-up/headless.sh GAME FOLDERS [runs=20]
# GAME is a cartuner executable (the README's build: src/CarTuner.Desktop/bin/Debug/net10.0/cartuner;
# Release: .../bin/Release/net10.0/cartuner; the published one: its folder's cartuner), FOLDERS what
# bench/scene-folders/make-folders.sh made. hyperfine -N -w 3, each command
# `--headless --settings :memory: ... --frames 1` (no dump); prints the medians and the ratios
# of each to one-box (#2) and one-car (#1). Run it under `flock /work/wt/measure.lock` on a shared machine.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
game=${1:?usage: headless.sh GAME FOLDERS [runs]}
folders=${2:?usage: headless.sh GAME FOLDERS [runs]}
runs=${3:-20}
json=$(mktemp)
trap 'rm -f "$json"' EXIT
run="$game --headless --settings :memory:"
hyperfine -N -w 3 -r "$runs" --export-json "$json" \
  "$run --scene Level1 --frames 1" \
  "$run --content $folders/one-car --scene Level1 --frames 1" \
  "$run --content $folders/one-box --frames 1" > /dev/null
"$here/medians.py" "$json" 2 1
