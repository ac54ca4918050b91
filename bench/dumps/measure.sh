#!/usr/bin/env bash
# Scene loading of two builds of `cartuner` side by side, on the folders of
# bench/scene-folders/make-folders.sh:
#
#   bench/dumps/measure.sh BASE_BIN NEW_BIN [FOLDERS_DIR] [RUNS]
#
# 1. hyperfine, headless `--settings :memory: --scene Level1 --frames 1` on the shipped content,
#    one-car and one-box (`-N -w 3 -r RUNS`, default 25), both builds in one run;
# 2. the limit runs under /usr/bin/time: nested shown and hidden with --dump, chain-10000,
#    chain-64/128/256 and wide-1000/2000/4000, each build: seconds, peak memory, exit code and the
#    first line of what it printed on stderr.
# FOLDERS_DIR is made when it does not exist. Every timing runs under flock /work/wt/measure.lock
# when that file exists (one measurement on the machine at a time); `uptime` is printed with them.
set -euo pipefail

[ $# -ge 2 ] || { sed -n '2,15p' "$0"; exit 2; }
base_bin=$(realpath "$1")
new_bin=$(realpath "$2")
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
folders=${3:-$(mktemp -d)/folders}
runs=${4:-25}
[ -d "$folders/one-box" ] || "$repo/bench/scene-folders/make-folders.sh" "$folders" > /dev/null

lock=()
[ -e /work/wt/measure.lock ] && lock=(flock /work/wt/measure.lock)

uptime
level1() { echo "$1 --headless --settings :memory: --content $2 --scene Level1 --frames 1"; }
"${lock[@]}" hyperfine -N -w 3 -r "$runs" --export-markdown "$folders/level1.md" \
  -n "base shipped" "$(level1 "$base_bin" "$repo/content")" \
  -n "new shipped" "$(level1 "$new_bin" "$repo/content")" \
  -n "base one-car" "$(level1 "$base_bin" "$folders/one-car")" \
  -n "new one-car" "$(level1 "$new_bin" "$folders/one-car")" \
  -n "base one-box" "$base_bin --headless --settings :memory: --content $folders/one-box --scene Box --frames 1" \
  -n "new one-box" "$new_bin --headless --settings :memory: --content $folders/one-box --scene Box --frames 1" \
  > /dev/null
cat "$folders/level1.md"
uptime

limit() { # side bin folder scene
  local out="$folders/$1.$3.$4"
  local code=0
  "${lock[@]}" /usr/bin/time -f "%e %M" -o "$out.time" "$2" --headless --settings :memory: --content "$folders/$3" \
    --scene "$4" --frames 2 --dump "$out.json" > "$out.out" 2> "$out.err" || code=$?
  read -r seconds kb < <(tail -1 "$out.time")
  # What it said: its first line on stderr, else the first fault of its dump (a hidden tree refused when read).
  local said
  said=$(head -c 240 "$out.err" | head -1)
  if [ -z "$said" ] && [ -s "$out.json" ]; then
    said=$(python3 -c 'import json, sys; f = json.load(open(sys.argv[1]))["faults"]; print("fault: " + f[0]["message"][:220] if f else "")' "$out.json")
  fi
  printf '%-4s %-11s %-6s %6s s %7.1f MB exit %s  %s\n' "$1" "$3" "$4" "$seconds" "$(echo "$kb / 1024" | bc -l)" "$code" "$said"
}

echo
for run in "nested Shown" "nested Hidden" "chain-10000 Chain" "chain-64 Chain" "chain-128 Chain" "chain-256 Chain" \
           "wide-1000 Wide" "wide-2000 Wide" "wide-4000 Wide"; do
  set -- $run
  limit base "$base_bin" "$1" "$2"
  limit new "$new_bin" "$1" "$2"
done
uptime
