#!/usr/bin/env bash
# The player's paced window frame (--fps 60 --stats) of every shipped scene at every quality
# level, 1280x720 under Xvfb (software GL). Each run keeps the level from a settings file made
# for it (stored as the player's own choice in the menu), so neither the first start's probe nor
# the check in play, which lowers a level the game chose, runs. Scenes and levels are interleaved
# round by round; the figures are the medians over the rounds of each run's p95 and median frame
# work time (ms).
#
#   bench/measure-paced.sh [ROUNDS] [FRAMES] [LEVELS...]
#
# ROUNDS (default 3) runs per scene and level, FRAMES (default 300) frames a run (the first
# second of each scene is not counted). LEVELS: level names to measure (default all of
# content/quality.json). CONTENT=DIR measures another content folder (default content/);
# SCENES="A B" only those scenes. Needs the Release build (dotnet build CarTuner.slnx -c Release),
# or GAME=another cartuner.
# Every run is taken under flock /work/wt/measure.lock when that folder exists.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
game=${GAME:-"$here/src/CarTuner.Desktop/bin/Release/net10.0/cartuner"}
rounds=${1:-3}
frames=${2:-300}
shift $(( $# > 2 ? 2 : $# ))
[[ -x "$game" ]] || { echo "build first: dotnet build CarTuner.slnx -c Release" >&2; exit 2; }
content=${CONTENT:-$here/content}
scenes=${SCENES:-$(sed -n 's/.*"scenes": *\[\(.*\)\].*/\1/p' "$content/build.json" | tr -d '" ' | tr ',' ' ')}
all_levels=$(grep -o '"name": *"[^"]*"' "$content/quality.json" | sed 's/.*"\([^"]*\)"$/\1/')
levels=${*:-$all_levels}
lock=()
[[ -d /work/wt ]] && lock=(flock /work/wt/measure.lock)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

index_of() { local i=0; for l in $all_levels; do [[ $l == "$1" ]] && { echo $i; return; }; i=$((i+1)); done; echo "no level $1" >&2; exit 2; }

echo "# $(date -u +%FT%TZ) $(uptime | sed 's/.*load/load/')"
echo "# rounds $rounds, frames $frames"
for level in $levels; do
  i=$(index_of "$level")
  # The stored choice is the level's number + 1; the list version marks it as current, and
  # GraphicsQualityByPlayer 1 as the player's (the game never changes it).
  printf 'store GraphicsQuality %d\nstore GraphicsQualityList %d\nstore GraphicsQualityByPlayer 1\n' $((i + 1)) "$(grep -o '"since": *[0-9]*' "$content/quality.json" | grep -o '[0-9]*$' | sort -n | tail -1 || echo 1)" > "$work/store.txt"
  "$game" --headless --content "$content" --settings "$work/$level.db" --script "$work/store.txt" --frames 1 > /dev/null
done
for r in $(seq 1 "$rounds"); do
  for scene in $scenes; do
    for level in $levels; do
      cp "$work/$level.db" "$work/run.db"
      "${lock[@]}" xvfb-run -a -s "-screen 0 1280x720x24" "$game" --content "$content" --scene "$scene" --settings "$work/run.db" \
        --fps 60 --frames "$frames" --stats "$work/$scene-$level-$r.json" > /dev/null 2> "$work/err.txt" \
        || { cat "$work/err.txt" >&2; exit 1; }
    done
  done
  echo "# round $r done $(uptime | sed 's/.*load/load/')"
done
printf '%-9s %-8s %8s %8s %s\n' scene level p95_ms median_ms "p95 of each run"
for scene in $scenes; do
  for level in $levels; do
    p95s=$(for r in $(seq 1 "$rounds"); do grep -o '"p95_ms": *[0-9.]*' "$work/$scene-$level-$r.json" | grep -o '[0-9.]*$'; done | sort -g)
    meds=$(for r in $(seq 1 "$rounds"); do grep -o '"median_ms": *[0-9.]*' "$work/$scene-$level-$r.json" | grep -o '[0-9.]*$'; done | sort -g)
    mid=$(( (rounds + 1) / 2 ))
    printf '%-9s %-8s %8s %8s %s\n' "$scene" "$level" "$(echo "$p95s" | sed -n ${mid}p)" "$(echo "$meds" | sed -n ${mid}p)" "$(echo $p95s)"
  done
done
