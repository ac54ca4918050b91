#!/usr/bin/env bash
# Start to first drawn frame, the game against bare raylib, alternated in one X server:
#   bench/start-up/first-frame.sh GAME BARE [rounds=15] [EARLIER_GAME]
# GAME is a cartuner executable (the README's build: src/CarTuner.Desktop/bin/Debug/net10.0/cartuner;
# the published one: its folder's cartuner), BARE a bare-raylib executable built the same way
# (a copy of /work/shared/tools/bare-raylib: `dotnet build -c Release` or `dotnet publish -c Release
# -r linux-x64 -p:PublishAot=true`). Each round runs the game's menu for one frame
# (`--settings :memory: --frames 1`, its log in a folder of its own), then EARLIER_GAME the same way
# when one is given (another build of the game, e.g. of an earlier commit in a temporary clone),
# and then `bare-raylib 300 5 0 1`; each says when its first frame was on the screen, counted from
# the process's start as the system records it (the game in its log: "first frame drawn N ms
# after the process started", bare raylib on stdout: first_frame_ms=N). Prints the medians and
# their ratios to bare raylib's, then the steps of one more run of GAME with CARTUNER_START_TRACE=1
# (when each step of its start was reached, from the process's start; that run is not counted).
# With PLAYER=1 the game starts as a returning player's does: a first start is run once (its probe
# picks and keeps the level that holds on this machine; the log says which), and each round starts
# from a copy of the settings file it left, with no --settings (the file in the user's data folder).
# Without it each run has `--settings :memory:`, which keeps nothing and starts on the highest level.
# Run it under `flock /work/wt/measure.lock` on a shared machine.
set -euo pipefail
game=$(realpath "${1:?usage: first-frame.sh GAME BARE [rounds] [EARLIER_GAME]}")
bare=$(realpath "${2:?usage: first-frame.sh GAME BARE [rounds] [EARLIER_GAME]}")
rounds=${3:-15}
earlier=${4:+$(realpath "$4")}
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$game" "$bare" "$rounds" ${earlier:+"$earlier"}
fi

state=$(mktemp -d)
trap 'rm -rf "$state"' EXIT
how=(--settings :memory:)
if [ "${PLAYER:-}" = 1 ]; then
  how=()
  XDG_STATE_HOME=$state XDG_DATA_HOME=$state "$game" --frames 1 > /dev/null 2>&1
  cp "$state/CarTuner/settings.db" "$state/kept.db"
  echo "a returning player's start: $(grep -o 'graphics probe: [A-Za-z]* kept[^,]*' "$state/CarTuner/cartuner.log" | tail -1)"
fi
first_frame() {
  if [ "${PLAYER:-}" = 1 ]; then
    rm -f "$state/CarTuner/settings.db"*
    cp "$state/kept.db" "$state/CarTuner/settings.db"
  fi
  XDG_STATE_HOME=$state XDG_DATA_HOME=$state "$1" "${how[@]}" --frames 1 > /dev/null 2>&1
  grep -o 'first frame drawn [0-9]* ms' "$state/CarTuner/cartuner.log" | tail -1 | grep -o '[0-9]*'
}
g=()
e=()
b=()
for ((i = 0; i < rounds; i++)); do
  g+=("$(first_frame "$game")")
  if [ -n "$earlier" ]; then
    e+=("$(first_frame "$earlier")")
  fi
  b+=("$("$bare" 300 5 0 1 | grep -o 'first_frame_ms=[0-9]*' | cut -d= -f2)")
done

median() { printf '%s\n' "$@" | sort -n | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
ratio() { awk -v g="$1" -v b="$2" 'BEGIN {printf "%.2f", g / b}'; }
gm=$(median "${g[@]}")
bm=$(median "${b[@]}")
echo "game: ${g[*]}"
if [ -n "$earlier" ]; then
  echo "earlier game: ${e[*]}"
fi
echo "bare: ${b[*]}"
echo "median first frame: game $gm ms, bare $bm ms, ratio $(ratio "$gm" "$bm")"
if [ -n "$earlier" ]; then
  em=$(median "${e[@]}")
  echo "median first frame of the earlier game: $em ms, ratio $(ratio "$em" "$bm")"
fi
echo "the game's start, step by step (one more run, CARTUNER_START_TRACE=1):"
if [ "${PLAYER:-}" = 1 ]; then
  rm -f "$state/CarTuner/settings.db"*
  cp "$state/kept.db" "$state/CarTuner/settings.db"
fi
XDG_STATE_HOME=$state XDG_DATA_HOME=$state CARTUNER_START_TRACE=1 "$game" "${how[@]}" --frames 1 2>&1 > /dev/null | { grep '^start: ' || echo 'start: (this build prints no steps)'; } | sed 's/^start: */  /'
