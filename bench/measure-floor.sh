#!/bin/sh
# The game's window frame against the bare baseline and the retained floors, every shipped scene
# at every quality level (--measure-frames), one scene at a time under the shared measuring lock,
# with the load average before and after each.
# Usage: [BENCH_DLL=...] bench/measure-floor.sh [blocks] [frames] [extra options, e.g. --levels Low --before]
set -eu
blocks=${1:-8}
frames=${2:-15}
shift 2 2>/dev/null || shift $#
dll=${BENCH_DLL:-bench/CarTuner.Bench/bin/Release/net10.0/CarTuner.Bench.dll}
scenes=$(sed -n 's/.*"scenes": *\[\(.*\)\].*/\1/p' content/build.json | tr -d '" ' | tr ',' ' ')
for scene in $scenes; do
  echo "# $(uptime)"
  flock -o /work/wt/measure.lock xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --measure-frames "$blocks" "$frames" --scenes "$scene" "$@" 2>/dev/null
done
echo "# $(uptime)"
