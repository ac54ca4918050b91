#!/usr/bin/env bash
# Start to first drawn frame, the game against bare raylib, alternated in one X server:
#   bench/start-up/first-frame.sh GAME BARE [rounds=15]
# GAME is a cartuner executable (the README's build: src/CarTuner.Desktop/bin/Debug/net10.0/cartuner;
# the published one: its folder's cartuner), BARE a bare-raylib executable built the same way
# (a copy of /work/shared/tools/bare-raylib: `dotnet build -c Release` or `dotnet publish -c Release
# -r linux-x64 -p:PublishAot=true`). Each round runs the game's menu for one frame
# (`--settings :memory: --frames 1`, its log in a folder of its own) and then `bare-raylib 300 5 0 1`;
# both say when their first frame was on the screen, counted from the process's start as the
# system records it (the game in its log: "first frame drawn N ms after the process started",
# bare raylib on stdout: first_frame_ms=N). Prints the medians and their ratio, then the steps of
# one more run of the game with CARTUNER_START_TRACE=1 (when each step of its start was reached,
# from the process's start; that run is not counted).
# Run it under `flock /work/wt/measure.lock` on a shared machine.
set -euo pipefail
game=$(realpath "${1:?usage: first-frame.sh GAME BARE [rounds]}")
bare=$(realpath "${2:?usage: first-frame.sh GAME BARE [rounds]}")
rounds=${3:-15}
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$game" "$bare" "$rounds"
fi

state=$(mktemp -d)
trap 'rm -rf "$state"' EXIT
g=()
b=()
for ((i = 0; i < rounds; i++)); do
  XDG_STATE_HOME=$state "$game" --settings :memory: --frames 1 > /dev/null 2>&1
  g+=("$(grep -o 'first frame drawn [0-9]* ms' "$state/CarTuner/cartuner.log" | tail -1 | grep -o '[0-9]*')")
  b+=("$("$bare" 300 5 0 1 | grep -o 'first_frame_ms=[0-9]*' | cut -d= -f2)")
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
gm=$(median "${g[@]}")
bm=$(median "${b[@]}")
echo "game: ${g[*]}"
echo "bare: ${b[*]}"
echo "median first frame: game $gm ms, bare $bm ms, ratio $(awk -v g="$gm" -v b="$bm" 'BEGIN {printf "%.2f", g / b}')"
echo "the game's start, step by step (one more run, CARTUNER_START_TRACE=1):"
XDG_STATE_HOME=$state CARTUNER_START_TRACE=1 "$game" --settings :memory: --frames 1 2>&1 > /dev/null | grep '^start: ' | sed 's/^start: */  /'
