#!/usr/bin/env bash
# Frame rates of CarTuner at its lowest quality level against Debian's trigger-rally (a different
# rally game, `apt-get install -y trigger-rally`) at its lowest settings, on the same virtual
# screen (Xvfb 1280x720x24, software GL), measured the same way for both: Mesa's GALLIUM_HUD=fps
# dumped to a file (GALLIUM_HUD_DUMP_DIR), unpaced, the values of a window of SECONDS after the
# scene has settled; runs alternate game by game, round by round. Two scenes each: the main menu,
# and a race standing at the start (CarTuner's Level1 during its countdown with no key pressed;
# trigger-rally's first practice race, "Trigger Cup: Warm Up", car standing).
#
#   bench/peer/compare.sh [ROUNDS] [SECONDS]
#
# trigger-rally's lowest settings: its config file (~/.local/share/trigger-rally/
# trigger-rally-<version>.config, made by a first start, in a private HOME here) with
# automatic video mode off at 1280x720 windowed, anisotropy off, no foliage, road signs, weather or
# dirt, point snowflakes, sound off (ALSOFT_DRIVERS=null: no sound device under Xvfb). It is driven
# to its race with xdotool (clicks on "practice", the first event, the first race, "race", then
# Return on the car). Needs the Release build of CarTuner, trigger-rally, xdotool and Xvfb.
# Prints each run's median fps and, per scene, the median over the rounds. SHOTS=DIR keeps a
# screenshot of trigger-rally's menu and race of each round there (to see that it got there).
set -euo pipefail
here=$(cd "$(dirname "$0")/../.." && pwd)
game="$here/src/CarTuner.Desktop/bin/Release/net10.0/cartuner"
peer=/usr/games/trigger-rally
rounds=${1:-3}
seconds=${2:-8}
settle=6
[[ -x "$game" ]] || { echo "build first: dotnet build CarTuner.slnx -c Release" >&2; exit 2; }
[[ -x "$peer" ]] || { echo "install the peer first: apt-get install -y trigger-rally" >&2; exit 2; }
lock=()
[[ -d /work/wt ]] && lock=(flock /work/wt/measure.lock)
work=$(mktemp -d)
xvfb_pid=
peer_pid=
cleanup() {
  [[ -n $peer_pid ]] && kill "$peer_pid" 2> /dev/null || true
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2> /dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# A display of our own for the whole run (its number free of other X servers).
display=:$(( 200 + RANDOM % 500 ))
while [[ -e /tmp/.X11-unix/X${display#:} ]]; do display=:$(( 200 + RANDOM % 500 )); done
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp > /dev/null 2>&1 &
xvfb_pid=$!
sleep 1
export DISPLAY=$display

# CarTuner's lowest level, kept as a player's choice (the level's number + 1, in today's list).
since=$(grep -o '"since": *[0-9]*' "$here/content/quality.json" | grep -o '[0-9]*$' | sort -n | tail -1 || true)
printf 'store GraphicsQuality 1\nstore GraphicsQualityList %d\n' "${since:-1}" > "$work/store.txt"
"$game" --headless --settings "$work/lowest.db" --script "$work/store.txt" --frames 1 > /dev/null
lowest=$(sed -n 's/.*"name": *"\([^"]*\)".*/\1/p' "$here/content/quality.json" | head -1)

# trigger-rally's config, made by a first start and set to its lowest settings.
mkdir -p "$work/home"
HOME="$work/home" ALSOFT_DRIVERS=null timeout 20 "$peer" > /dev/null 2>&1 &
peer_pid=$!
for _ in $(seq 40); do ls "$work"/home/.local/share/trigger-rally/*.config > /dev/null 2>&1 && break; sleep 0.5; done
sleep 2; kill "$peer_pid" 2> /dev/null || true; wait "$peer_pid" 2> /dev/null || true; peer_pid=
config=$(ls "$work"/home/.local/share/trigger-rally/*.config)
sed -i -e 's/automatic="yes"/automatic="no"/' -e 's/width="[0-9]*"/width="1280"/' -e 's/height="[0-9]*"/height="720"/' \
  -e 's/fullscreen="yes"/fullscreen="no"/' -e 's/anisotropy="[^"]*"/anisotropy="off"/' -e 's/foliage="yes"/foliage="no"/' \
  -e 's/roadsigns="yes"/roadsigns="no"/' -e 's/weather="yes"/weather="no"/' -e 's/snowflaketype="[^"]*"/snowflaketype="point"/' \
  -e 's/dirteffect="yes"/dirteffect="no"/' -e 's/enablesound="yes"/enablesound="no"/' "$config"

# The median of the fps values dumped from line $2 on, $3 of them.
median_of() { tail -n +"$2" "$1" | head -n "$3" | sort -g | awk '{ v[NR] = $1 } END { print (NR ? v[int((NR + 1) / 2)] : "none") }'; }
period=0.5
count=$(awk -v s="$seconds" -v p="$period" 'BEGIN { print int(s / p) }')
skip=$(awk -v s="$settle" -v p="$period" 'BEGIN { print int(s / p) + 1 }')

cartuner_run() { # scene -> median fps
  local dir="$work/hud-ct"; rm -rf "$dir"; mkdir -p "$dir"; cp "$work/lowest.db" "$work/run.db"
  GALLIUM_HUD=fps GALLIUM_HUD_PERIOD=$period GALLIUM_HUD_DUMP_DIR="$dir" \
    timeout -s INT $(( settle + seconds + 2 )) "$game" --scene "$1" --settings "$work/run.db" --fps 0 --frames 100000000 > /dev/null 2>&1 || true
  median_of "$dir/fps" "$skip" "$count"
}

peer_run() { # prints "menu race" median fps
  local dir="$work/hud-tr"; rm -rf "$dir"; mkdir -p "$dir"
  HOME="$work/home" ALSOFT_DRIVERS=null GALLIUM_HUD=fps GALLIUM_HUD_PERIOD=$period GALLIUM_HUD_DUMP_DIR="$dir" "$peer" > /dev/null 2>&1 &
  peer_pid=$!
  for _ in $(seq 60); do [[ -s "$dir/fps" ]] && break; sleep 0.5; done
  local start; start=$(( $(wc -l < "$dir/fps") + 1 ))
  sleep $(( settle + seconds ))
  local menu; menu=$(median_of "$dir/fps" $(( start + skip - 1 )) "$count")
  [[ -n ${SHOTS:-} ]] && { mkdir -p "$SHOTS"; xwd -root -silent > "$SHOTS/peer-menu-$$.xwd" || true; }
  # practice, the first event, its first race, "race", the first car.
  xdotool mousemove 640 357 click 1; sleep 2
  xdotool mousemove 470 205 click 1; sleep 2
  xdotool mousemove 350 205 click 1; sleep 2
  xdotool mousemove 1045 680 click 1; sleep 3
  xdotool key Return; sleep 2
  start=$(( $(wc -l < "$dir/fps") + 1 ))
  sleep $(( settle + seconds ))
  local race; race=$(median_of "$dir/fps" $(( start + skip - 1 )) "$count")
  [[ -n ${SHOTS:-} ]] && { xwd -root -silent > "$SHOTS/peer-race-$$.xwd" || true; }
  kill "$peer_pid" 2> /dev/null || true; wait "$peer_pid" 2> /dev/null || true; peer_pid=
  echo "$menu $race"
}

echo "# $(date -u +%FT%TZ) $(uptime | sed 's/.*load/load/'); CarTuner at $lowest, trigger-rally at its lowest; rounds $rounds, ${seconds} s a window"
printf '%-6s %-12s %-12s %s\n' round game menu_fps race_fps
: > "$work/results"
for r in $(seq 1 "$rounds"); do
  read -r tm trace < <("${lock[@]}" bash -c "$(declare -f median_of peer_run); $(declare -p work skip count settle seconds period peer); peer_run")
  cm=$("${lock[@]}" bash -c "$(declare -f median_of cartuner_run); $(declare -p work skip count settle seconds period game); cartuner_run Menu")
  cr=$("${lock[@]}" bash -c "$(declare -f median_of cartuner_run); $(declare -p work skip count settle seconds period game); cartuner_run Level1")
  printf '%-6s %-12s %-12s %s\n' "$r" trigger-rally "$tm" "$trace" "$r" CarTuner "$cm" "$cr"
  echo "tr $tm $trace" >> "$work/results"; echo "ct $cm $cr" >> "$work/results"
  echo "# $(uptime | sed 's/.*load/load/')"
done
med() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
echo "median over the rounds (fps):"
printf '  %-13s menu %s, race standing %s\n' trigger-rally "$(awk '$1 == "tr" { print $2 }' "$work/results" | med)" "$(awk '$1 == "tr" { print $3 }' "$work/results" | med)"
printf '  %-13s menu %s, race standing %s\n' "CarTuner" "$(awk '$1 == "ct" { print $2 }' "$work/results" | med)" "$(awk '$1 == "ct" { print $3 }' "$work/results" | med)"
