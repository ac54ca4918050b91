#!/usr/bin/env bash
# Publishes the player build for linux-x64 (Native AOT where clang is installed, else trimmed
# ReadyToRun) and checks that it plays like the `dotnet run` build: the same shipped levels, the
# same scripted drive, the same state dump, byte for byte.
#   tools/check-published.sh            exit 0 when every dump matches, 1 when one differs
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/published-check
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "publishing linux-x64 to $out"
rm -rf "$out"
dotnet publish src/CarTuner.Desktop -c Release -r linux-x64 -o "$out" -nologo -v quiet
if file "$out/cartuner" 2>/dev/null | grep -q ELF && [ ! -e "$out/cartuner.dll" ]; then
  echo "  kind: Native AOT"
else
  echo "  kind: ReadyToRun"
fi
echo "  size: $(du -sh "$out" | cut -f1)"

# A drive that stays on every level's road: wait for the start, full throttle, a hard brake.
cat > "$work/drive.txt" <<'SCRIPT'
frame 30
hold W
wait 2.5
release W
hold Space
wait 1
release Space
frame 30
SCRIPT
# The menu: open the level list and start the first level in the background.
cat > "$work/menu.txt" <<'SCRIPT'
frame 5
press UI UiManager.Btn_LevelMenu
frame 5
press UI LevelLoader.LoadLevel 1
wait 3
SCRIPT

dotnet build src/CarTuner.Desktop -nologo -v quiet > /dev/null
failed=0
run_case() {
  local name=$1 scene=$2 script=$3
  "$out/cartuner" --headless --settings :memory: --seed 7 --scene "$scene" --script "$script" --dump "$work/$name.published.json"
  dotnet run --project src/CarTuner.Desktop --no-build -- --headless --settings :memory: --seed 7 --scene "$scene" --script "$script" --dump "$work/$name.run.json"
  if cmp -s "$work/$name.published.json" "$work/$name.run.json"; then
    echo "  same dump: $name ($(wc -c < "$work/$name.run.json") bytes)"
  else
    echo "  DIFFERENT dump: $name" >&2
    diff <(tr ',' '\n' < "$work/$name.run.json") <(tr ',' '\n' < "$work/$name.published.json") | head -20 >&2 || true
    failed=1
  fi
}

for level in Level1 Level2 Level3; do
  run_case "$level" "$level" "$work/drive.txt"
done
run_case Menu Menu "$work/menu.txt"
exit $failed
