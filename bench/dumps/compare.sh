#!/usr/bin/env bash
# Compares the state dumps of two builds of `cartuner` on the same content: the six shipped
# scenes after 120 frames, a scripted drive of each level, and a garage walk (the garage opened,
# cars stepped through, parts changed and kept, then the first level loaded from the menu).
#
#   bench/dumps/compare.sh BASE_BIN NEW_BIN [CONTENT_DIR] [OUT_DIR]
#
# BASE_BIN / NEW_BIN: the `cartuner` executables (e.g. src/CarTuner.Desktop/bin/Release/net10.0/cartuner
# of two worktrees). CONTENT_DIR defaults to this repository's content/; OUT_DIR to a new temporary
# folder, which keeps every dump (base/, new/). Exit 0 when every dump is byte-identical, 1 when one
# differs (the first lines of each difference are shown), 2 when a run fails.
set -euo pipefail

[ $# -ge 2 ] || { sed -n '2,12p' "$0"; exit 2; }
base_bin=$(realpath "$1")
new_bin=$(realpath "$2")
here=$(cd "$(dirname "$0")" && pwd)
content=$(realpath "${3:-$here/../../content}")
out=${4:-$(mktemp -d)}
mkdir -p "$out"

scripts="$out/scripts"
mkdir -p "$scripts"

# A drive that stays on every level's road: wait for the start, full throttle, a steer, a hard brake.
cat > "$scripts/drive.txt" <<'SCRIPT'
frame 30
hold W
wait 2.5
axis steer 0.3
wait 0.5
axis steer 0
wait 1
release W
hold Space
wait 1
release Space
frame 30
SCRIPT

# The garage: open it, step through cars (each hidden car's tree is read as it is first shown),
# change and keep parts, step back, keep the shown car, then drive: the level list and Level1.
cat > "$scripts/garage.txt" <<'SCRIPT'
frame 5
press UI UiManager.Btn_ShopMenu
frame 3
press UI/ShopMenu/Turntable/Vehicles SelectPlayer.NextBike
frame 2
press UI/ShopMenu/Turntable/Vehicles/Bmw Bmw.NextColor
frame 2
press UI/ShopMenu/Turntable/Vehicles/Bmw Bmw.SelectColor
press UI/ShopMenu/Turntable/Vehicles/Bmw Bmw.NextRinga
frame 2
press UI/ShopMenu/Turntable/Vehicles SelectPlayer.NextBike
frame
press UI/ShopMenu/Turntable/Vehicles SelectPlayer.NextBike
frame
press UI/ShopMenu/Turntable/Vehicles SelectPlayer.NextBike
frame
press UI/ShopMenu/Turntable/Vehicles SelectPlayer.BackBike
frame 2
press UI/ShopMenu/Turntable/Vehicles SelectPlayer.KeepShown
frame 2
dump {out}/garage-walk.mid.json
press UI UiManager.Btn_LevelMenu
frame 5
press UI LevelLoader.LoadLevel 1
wait 3
frame 20
SCRIPT

run() { # side bin name args...
  local side=$1 bin=$2 name=$3
  shift 3
  local dir="$out/$side"
  mkdir -p "$dir"
  if ! "$bin" --headless --settings :memory: --seed 7 --content "$content" "$@" --dump "$dir/$name.json" > "$dir/$name.out" 2> "$dir/$name.err"; then
    echo "$side: $name failed (exit $?):" >&2
    head -5 "$dir/$name.err" >&2
    exit 2
  fi
}

for side in base new; do
  bin=$base_bin
  [ "$side" = new ] && bin=$new_bin
  sed "s|{out}|$out/$side|" "$scripts/garage.txt" > "$scripts/garage.$side.txt"
  for scene in Menu Level1 Level2 Level3 Finish GameOver; do
    run "$side" "$bin" "$scene.120" --scene "$scene" --frames 120
  done
  for level in Level1 Level2 Level3; do
    run "$side" "$bin" "$level.drive" --scene "$level" --script "$scripts/drive.txt"
  done
  run "$side" "$bin" garage-walk --scene Menu --script "$scripts/garage.$side.txt"
done

status=0
count=0
for file in "$out"/base/*.json; do
  name=$(basename "$file")
  count=$((count + 1))
  if cmp -s "$file" "$out/new/$name"; then
    echo "same      $name ($(wc -c < "$file") bytes)"
  else
    echo "DIFFERENT $name"
    diff <(python3 -m json.tool "$file") <(python3 -m json.tool "$out/new/$name") | head -20 || true
    status=1
  fi
done
echo "$count dumps compared in $out: $([ $status = 0 ] && echo all identical || echo some differ)"
exit $status
