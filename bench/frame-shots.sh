#!/bin/sh
# Saves the pictures --measure-frames compares, every shipped scene at every quality level, into
# OUT: the game's window (SCENE-LEVEL-game.png), the bare baseline's and the floors'. Compare two
# such folders with: dotnet BENCH.dll --compare-shots BEFORE AFTER
# Usage: bench/frame-shots.sh OUT [BENCH.dll]
set -eu
out=$1
dll=${2:-bench/CarTuner.Bench/bin/Release/net10.0/CarTuner.Bench.dll}
mkdir -p "$out"
scenes=$(sed -n 's/.*"scenes": *\[\(.*\)\].*/\1/p' content/build.json | tr -d '" ' | tr ',' ' ')
levels=$(grep -o '"name": *"[^"]*"' content/quality.json | sed 's/.*"\([^"]*\)"$/\1/')
for scene in $scenes; do
  for level in $levels; do
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --measure-one "$scene" "$level" --shots "$out" 2>/dev/null >/dev/null
  done
done
ls "$out" | wc -l
