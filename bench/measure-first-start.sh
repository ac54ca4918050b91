#!/usr/bin/env bash
# What a player's first start keeps on this machine, and whether it holds: STARTS fresh first
# starts of the Release build (a new settings file and log folder each, 1280x720 under Xvfb, the
# display's 60 Hz), each printing the level the probe kept and how long the probe took; then
# every shipped scene at the level most starts kept, paced (bench/measure-paced.sh ROUNDS FRAMES
# LEVEL). Every window run is taken under flock /work/wt/measure.lock when that folder exists.
#
#   bench/measure-first-start.sh [STARTS] [ROUNDS] [FRAMES]
#
# STARTS (default 3) first starts, ROUNDS (default 3) and FRAMES (default 300) as measure-paced.sh.
# Needs the Release build (dotnet build CarTuner.slnx -c Release), or GAME=another cartuner
# (e.g. the README build, src/CarTuner.Desktop/bin/Debug/net10.0/cartuner).
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
game=${GAME:-"$here/src/CarTuner.Desktop/bin/Release/net10.0/cartuner"}
starts=${1:-3}
rounds=${2:-3}
frames=${3:-300}
[[ -x "$game" ]] || { echo "build first: dotnet build CarTuner.slnx -c Release" >&2; exit 2; }
lock=()
[[ -d /work/wt ]] && lock=(flock /work/wt/measure.lock)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "# $(date -u +%FT%TZ) $(uptime | sed 's/.*load/load/')"
kept=()
for s in $(seq 1 "$starts"); do
  mkdir -p "$work/$s"
  XDG_STATE_HOME="$work/$s" "${lock[@]}" xvfb-run -a -s "-screen 0 1280x720x24" "$game" --settings "$work/$s/settings.db" \
    --frames 30 > /dev/null 2> "$work/err.txt" || { cat "$work/err.txt" >&2; exit 1; }
  log="$work/$s/CarTuner/cartuner.log"
  line=$(grep -o 'graphics probe: .* kept after .*' "$log" || { echo "start $s: no probe in the log" >&2; cat "$log" >&2; exit 1; })
  echo "start $s ($(uptime | sed 's/.*load average: //')): ${line#graphics probe: }"
  grep -o 'graphics: .* in [A-Za-z0-9]*; .*' "$log" | sed 's/^/    /'
  kept+=("$(echo "$line" | sed 's/graphics probe: \([^ ]*\) kept.*/\1/')")
done
level=$(printf '%s\n' "${kept[@]}" | sort | uniq -c | sort -rn | head -1 | awk '{print $2}')
echo "# kept: ${kept[*]}; measuring every scene at $level"
"$here/bench/measure-paced.sh" "$rounds" "$frames" "$level"
