#!/usr/bin/env bash
# Publishes the player build for linux-x64 (Native AOT where clang is installed, else trimmed
# ReadyToRun) and runs it through every command-line option beside the `dotnet run` build:
#   - the folder: the desktop entry and its installer, no content that only the generator reads;
#     and the win-x64 build is a window program (no console window of its own);
#   - what it prints: --version, --help, and the message and exit code 2 of bad input;
#   - headless runs (--scene, --script, --dump, --seed, --settings in memory and in a file, --dt,
#     --frames, --load-seconds, --content): the same state dump, byte for byte;
#   - --stats: the same frames, quality and shapes (the times are this machine's);
#   - the window, under xvfb-run where there is no display: a script with `screenshot` gives the
#     same dump and the same picture (a few pixels may differ by a step or two); --fps paces the
#     frames (a run of N frames at F per second takes at least about N/F s); --vsync, --fullscreen
#     and --frames end with exit 0 and --stats writes its figures.
#   tools/check-published.sh            exit 0 when every check holds, 1 when one fails
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/published-check
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

missing=()
command -v dotnet >/dev/null 2>&1 || missing+=("dotnet (the .NET 10 SDK)")
command -v cmp >/dev/null 2>&1 || missing+=("cmp (diffutils)")
command -v python3 >/dev/null 2>&1 || missing+=("python3, to compare the screenshots")
if [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
  missing+=("xvfb-run (package xvfb), or a display, for the window's checks")
fi
if [ ${#missing[@]} -gt 0 ]; then
  printf 'check-published.sh: missing: %s\n' "${missing[@]}" >&2
  exit 1
fi

echo "publishing linux-x64 to $out"
rm -rf "$out"
dotnet publish src/CarTuner.Desktop -c Release -r linux-x64 -o "$out" -nologo -v quiet
if file "$out/cartuner" 2>/dev/null | grep -q ELF && [ ! -e "$out/cartuner.dll" ]; then
  echo "  kind: Native AOT"
else
  echo "  kind: ReadyToRun"
fi
echo "  size: $(du -sh "$out" | cut -f1)"
dotnet build src/CarTuner.Desktop -nologo -v quiet > /dev/null

failed=0
fail() {
  echo "  FAILED: $*" >&2
  failed=1
}

# The arguments of one side's run: {} stands for a file of its own (a dump), {side} for its name.
expand() {
  local side=$1 name=$2 arg
  shift 2
  expanded=()
  for arg in "$@"; do
    arg=${arg//\{\}/$work/$name.$side.file}
    expanded+=("${arg//\{side\}/$side}")
  done
}

# Runs one build: `published` or `run` (the dotnet run build), then the case's name and the
# arguments. stdout, stderr and the exit code go to $work/NAME.SIDE.{out,err,rc}. With windowed=1
# the run gets a display of its own from xvfb-run unless there is one.
game() {
  local side=$1 name=$2
  shift 2
  expand "$side" "$name" "$@"
  local command=()
  if [ "${windowed:-0}" = 1 ] && [ -z "${DISPLAY:-}" ]; then
    command=(xvfb-run -a -s "-screen 0 1280x720x24")
  fi
  if [ "$side" = published ]; then
    command+=("$out/cartuner")
  else
    command+=(dotnet run --project src/CarTuner.Desktop --no-build --)
  fi
  local rc=0
  "${command[@]}" "${expanded[@]}" > "$work/$name.$side.out" 2> "$work/$name.$side.err" || rc=$?
  echo "$rc" > "$work/$name.$side.rc"
}

window() {
  windowed=1 game "$@"
}

show_err() {
  sed 's/^/    | /' "$1" | head -20 >&2
}

# Both builds with the same arguments: the same exit code, stdout and stderr. {} in an argument
# stands for a file of that side's own (a dump, a settings file).
same_output() {
  local name=$1 expect=$2
  shift 2
  local side
  for side in published run; do
    game "$side" "$name" "$@"
  done
  local rc
  rc=$(cat "$work/$name.published.rc")
  if [ "$rc" != "$(cat "$work/$name.run.rc")" ] || [ "$rc" != "$expect" ]; then
    fail "$name: exit $rc published, $(cat "$work/$name.run.rc") dotnet run, $expect expected"
    show_err "$work/$name.published.err"
  elif ! cmp -s "$work/$name.published.out" "$work/$name.run.out" || ! cmp -s "$work/$name.published.err" "$work/$name.run.err"; then
    fail "$name: the builds print different texts"
    diff "$work/$name.run.out" "$work/$name.published.out" | head -10 >&2 || true
    diff "$work/$name.run.err" "$work/$name.published.err" | head -10 >&2 || true
  else
    echo "  same text, exit $rc: $name"
  fi
}

# Both builds with the same arguments, one of them --dump {}: exit 0 and the same dump.
same_dump() {
  local name=$1 how=$2
  shift 2
  local side
  for side in published run; do
    rm -f "$work/$name.$side.file"
    "$how" "$side" "$name" "$@"
  done
  for side in published run; do
    if [ "$(cat "$work/$name.$side.rc")" != 0 ] || [ ! -s "$work/$name.$side.file" ]; then
      fail "$name: the $side build ended with exit $(cat "$work/$name.$side.rc") and no dump"
      show_err "$work/$name.$side.err"
      return
    fi
  done
  if cmp -s "$work/$name.published.file" "$work/$name.run.file"; then
    echo "  same dump: $name ($(wc -c < "$work/$name.run.file") bytes)"
  else
    fail "$name: different dumps"
    diff <(tr ',' '\n' < "$work/$name.run.file") <(tr ',' '\n' < "$work/$name.published.file") | head -20 >&2 || true
  fi
}

# A --stats file: the figures the option promises, as numbers (and the quality as text).
stats_ok() {
  local file=$1 key
  [ -s "$file" ] || return 1
  for key in frames median_ms p95_ms max_ms shapes; do
    grep -Eq "\"$key\": [0-9]+(\\.[0-9]+)?[,} ]" "$file" || return 1
  done
  grep -Eq '"quality": "[^"]+"' "$file"
}

# The figures of a --stats file that do not depend on the machine: frames, quality and shapes.
stats_fixed() {
  grep -Eo '"(frames|quality|shapes)": [^,} ]+' "$1" | paste -sd ' '
}

# Whether two screenshots show the same picture: the same size, and at most 0.1 % of the pixels
# differing by more than 2 in a channel. The ahead-of-time build computes some floating-point
# values with other instructions than the JIT on this machine, which moves a few pixels of an edge
# by a step or two (the state dumps of the same runs are the same to the byte).
same_picture() {
  python3 - "$1" "$2" <<'PYTHON'
import struct, sys, zlib

def pixels(path):
    data = open(path, "rb").read()
    at, chunks = 8, b""
    while at < len(data):
        size, kind = struct.unpack(">I4s", data[at:at + 8])
        body = data[at + 8:at + 8 + size]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            chunks += body
        at += 12 + size
    if depth != 8 or colour not in (2, 6):
        sys.exit(f"{path}: not an 8-bit RGB or RGBA picture")
    step = 3 if colour == 2 else 4
    stride = width * step
    raw = zlib.decompress(chunks)
    rows, previous = [], bytearray(stride)
    for y in range(height):
        kind = raw[y * (stride + 1)]
        row = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for x in range(stride):
            left = row[x - step] if x >= step else 0
            up = previous[x]
            corner = previous[x - step] if x >= step else 0
            if kind == 1:
                row[x] = (row[x] + left) & 255
            elif kind == 2:
                row[x] = (row[x] + up) & 255
            elif kind == 3:
                row[x] = (row[x] + (left + up) // 2) & 255
            elif kind == 4:
                p = left + up - corner
                pa, pb, pc = abs(p - left), abs(p - up), abs(p - corner)
                row[x] = (row[x] + (left if pa <= pb and pa <= pc else up if pb <= pc else corner)) & 255
        rows.append(row)
        previous = row
    return width, height, step, b"".join(rows)

a, b = pixels(sys.argv[1]), pixels(sys.argv[2])
if a[:3] != b[:3]:
    print(f"{a[0]}x{a[1]} against {b[0]}x{b[1]}")
    sys.exit(1)
width, height, step, one = a
other = b[3]
apart = sum(1 for i in range(0, len(one), step)
            if max(abs(one[i + c] - other[i + c]) for c in range(step)) > 2)
print(f"{apart} of {width * height} pixels differ by more than 2")
sys.exit(0 if apart * 1000 <= width * height else 1)
PYTHON
}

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
# A setting written in one run and read by the next from the same file.
cat > "$work/store.txt" <<'SCRIPT'
store BestTime_Level1 41250
frame 2
SCRIPT
printf 'frame 2\npress Nowhere Nothing.AtAll\n' > "$work/bad.txt"
# The window: a short drive, a picture of it, and a few frames more.
cat > "$work/picture.txt" <<SCRIPT
frame 30
hold W
wait 1
release W
screenshot $work/picture.@SIDE@.png
frame 5
SCRIPT
for side in published run; do
  sed "s/@SIDE@/$side/" "$work/picture.txt" > "$work/picture.$side.txt"
done

echo "the folder"
for file in cartuner cartuner.desktop install-desktop-entry.sh content/build.json content/quality.json content/fonts/DejaVuSans.ttf content/icons/cartuner.png; do
  [ -e "$out/$file" ] || fail "the published folder has no $file"
done
[ -x "$out/install-desktop-entry.sh" ] || fail "install-desktop-entry.sh is not executable in the published folder"
for folder in content/catalog content/templates; do
  [ ! -e "$out/$folder" ] || fail "the published folder holds $folder, which only the scene generator reads"
done
echo "  $(find "$out" -type f | wc -l) files; the desktop entry and its installer; no catalog or templates"
# The Windows build is a window program (subsystem 2 in its PE header), not a console one (3).
windows=$out-win-x64
rm -rf "$windows"
dotnet publish src/CarTuner.Desktop -c Release -r win-x64 -o "$windows" -nologo -v quiet
subsystem=$(python3 -c 'import struct, sys
data = open(sys.argv[1], "rb").read()
pe = struct.unpack_from("<I", data, 0x3c)[0]
print(struct.unpack_from("<H", data, pe + 24 + 68)[0])' "$windows/cartuner.exe")
if [ "$subsystem" = 2 ]; then
  echo "  win-x64: cartuner.exe is a window program (no console window of its own)"
else
  fail "win-x64: cartuner.exe has subsystem $subsystem, not 2 (a window program)"
fi
rm -rf "$windows"

echo "what the builds print"
same_output version 0 --version
same_output help 0 --help
same_output bad-number 2 --frames x
same_output bad-fps 2 --fps 5000
same_output bad-scene 2 --headless --settings :memory: --content "$PWD/content" --scene Nowhere
same_output bad-content 2 --headless --settings :memory: --content "$work/no-such-folder"
same_output missing-script 2 --headless --settings :memory: --script "$work/no-such-script.txt"
same_output bad-script 2 --headless --settings :memory: --scene Level1 --script "$work/bad.txt"

echo "headless runs"
for level in Level1 Level2 Level3; do
  same_dump "$level" game --headless --settings :memory: --seed 7 --scene "$level" --script "$work/drive.txt" --dump {}
done
same_dump Menu game --headless --settings :memory: --seed 7 --scene Menu --script "$work/menu.txt" --dump {}
same_dump menu-load-seconds game --headless --settings :memory: --scene Menu --load-seconds 2 --script "$work/menu.txt" --dump {}
same_dump frames-dt game --headless --settings :memory: --seed 3 --scene Level2 --dt 0.02 --frames 150 --dump {}
same_dump first-scene game --headless --settings :memory: --frames 30 --dump {}
same_dump content-folder game --headless --settings :memory: --content "$PWD/content" --scene Finish --frames 30 --dump {}
for side in published run; do
  game "$side" settings-write --headless --settings "$work/settings.$side.db" --scene Level1 --script "$work/store.txt"
done
same_dump settings-file game --headless --settings "$work/settings.{side}.db" --scene Level1 --frames 3 --dump {}
if ! grep -q '"BestTime_Level1": 41250' "$work/settings-file.published.file"; then
  fail "settings-file: the published build did not read back what it stored"
fi

for side in published run; do
  game "$side" stats --headless --settings :memory: --scene Level1 --frames 120 --stats "$work/stats.$side.json"
done
if [ "$(cat "$work/stats.published.rc")" != 0 ] || ! stats_ok "$work/stats.published.json"; then
  fail "stats: the published build wrote no figures (exit $(cat "$work/stats.published.rc"))"
  show_err "$work/stats.published.err"
elif [ "$(stats_fixed "$work/stats.published.json")" != "$(stats_fixed "$work/stats.run.json")" ]; then
  fail "stats: $(stats_fixed "$work/stats.published.json") published, $(stats_fixed "$work/stats.run.json") dotnet run"
else
  echo "  same figures: stats ($(stats_fixed "$work/stats.published.json"))"
fi

echo "the window"
same_dump window-script window --settings :memory: --seed 7 --scene Level1 --script "$work/picture.{side}.txt" --dump {}
if [ ! -s "$work/picture.published.png" ] || [ ! -s "$work/picture.run.png" ]; then
  fail "screenshot: no picture"
  show_err "$work/window-script.published.err"
elif cmp -s "$work/picture.published.png" "$work/picture.run.png"; then
  echo "  same picture: screenshot ($(wc -c < "$work/picture.run.png") bytes)"
elif agreement=$(same_picture "$work/picture.run.png" "$work/picture.published.png"); then
  echo "  same picture: screenshot ($agreement)"
else
  fail "screenshot: the pictures differ ($agreement)"
fi

for side in published run; do
  start=$(date +%s%N)
  window "$side" fps --settings :memory: --scene Finish --fps 20 --frames 61 --stats "$work/fps.$side.json"
  echo $(( ($(date +%s%N) - start) / 1000000 )) > "$work/fps.$side.ms"
  window "$side" vsync --settings :memory: --scene Menu --vsync --frames 30 --stats "$work/vsync.$side.json"
  window "$side" fullscreen --settings :memory: --scene GameOver --fullscreen --frames 30 --stats "$work/fullscreen.$side.json"
done
for name in fps vsync fullscreen; do
  for side in published run; do
    if [ "$(cat "$work/$name.$side.rc")" != 0 ] || ! stats_ok "$work/$name.$side.json"; then
      fail "$name: the $side build ended with exit $(cat "$work/$name.$side.rc") and no figures"
      show_err "$work/$name.$side.err"
    fi
  done
done
for side in published run; do
  # 60 frames paced at 20 a second take 3 s; the window's start comes on top.
  if [ "$(cat "$work/fps.$side.ms")" -lt 2700 ]; then
    fail "fps: 61 frames at --fps 20 took $(cat "$work/fps.$side.ms") ms in the $side build"
  fi
done
echo "  window runs end with their figures: --fps 20 ($(cat "$work/fps.published.ms") ms published, $(cat "$work/fps.run.ms") ms dotnet run), --vsync, --fullscreen"
exit $failed
