#!/usr/bin/env bash
# Every side-by-side measure of bench/README.md's "A quiet run" tables, one after another, for a
# machine with nothing else running: the builds it needs, then the headless start against one box,
# the first drawn frame against bare raylib (as a returning player and with settings in memory),
# the first start's choice and every scene at it, the window frame against its floors, and the
# peer. The load average is printed before each measure; read figures taken above ~2 with care.
#
#   bench/quiet-run.sh [OUT]        (OUT: a folder for the builds and the content folders; a new temporary one by default)
#
# Needs what the measures themselves need: Xvfb, hyperfine, xdotool, trigger-rally, clang for the
# AOT builds, and ../shared/tools/bare-raylib beside the checkout (the bare program).
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$(mktemp -d)}
mkdir -p "$out"
cd "$here"
bare_src=$(cd "$here/../shared/tools/bare-raylib" && pwd)
load() { echo; echo "## $1 — $(uptime | sed 's/.*load/load/')"; }

load "builds"
dotnet build CarTuner.slnx > "$out/build.log"
dotnet build CarTuner.slnx -c Release >> "$out/build.log"
dotnet publish src/CarTuner.Desktop -c Release -r linux-x64 -o "$out/pub" >> "$out/build.log"
rm -rf "$out/bare" && cp -r "$bare_src" "$out/bare"
dotnet build "$out/bare" -c Release -o "$out/bare/jit" >> "$out/build.log"
dotnet publish "$out/bare" -c Release -r linux-x64 -p:PublishAot=true -o "$out/bare/aot" >> "$out/build.log"
bench/scene-folders/make-folders.sh "$out/folders" > /dev/null
readme=src/CarTuner.Desktop/bin/Debug/net10.0/cartuner

load "headless --frames 1, README build"
bench/start-up/headless.sh "$readme" "$out/folders" 20
load "headless --frames 1, published AOT"
bench/start-up/headless.sh "$out/pub/cartuner" "$out/folders" 30
bench/start-up/headless-alternate.py "$out/pub/cartuner" "$out/pub/cartuner" "$out/folders" 60

for mode in player memory; do
  player=$([ "$mode" = player ] && echo 1 || echo "")
  load "first drawn frame ($mode), README build"
  PLAYER=$player bench/start-up/first-frame.sh "$readme" "$out/bare/jit/bare-raylib" 15
  load "first drawn frame ($mode), published AOT"
  PLAYER=$player bench/start-up/first-frame.sh "$out/pub/cartuner" "$out/bare/aot/bare-raylib" 15
done

load "the first start's choice and every scene at it, README build"
GAME="$readme" bench/measure-first-start.sh 3 3 300

load "the window frame against BareFrame and the floors"
bench/measure-floor.sh 4 12

load "against trigger-rally at its lowest"
bench/peer/compare.sh 3 8
load "done"
