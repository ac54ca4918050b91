#!/usr/bin/env bash
# Builds the player archives: one self-contained folder per platform, packed.
#   tools/package.sh [RID...]      default: linux-x64 win-x64 osx-arm64
# Archives go to artifacts/packages/: cartuner-RID.tar.gz (Linux, macOS) or cartuner-RID.zip
# (Windows). A platform built on its own kind of machine with the native toolchain present is
# Native AOT; the others are ReadyToRun (see src/CarTuner.Desktop/CarTuner.Desktop.csproj). The
# folder is what `dotnet publish` makes (the game, the content it reads, on Linux the desktop
# entry and its installer) and this README.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
out=artifacts/packages

# Every tool the chosen platforms need, looked for before anything is built.
missing=()
need() {
  local tool=$1 why=$2
  if ! command -v "$tool" >/dev/null 2>&1 && [[ " ${missing[*]} " != *" $tool "* ]]; then
    missing+=("$tool")
    echo "package.sh: '$tool' is missing: $why" >&2
  fi
}
need dotnet "it builds the game (the .NET 10 SDK)"
host=$(dotnet --info 2>/dev/null | sed -n 's/^ *RID: *//p' | head -n 1 || true)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-* | osx-*)
      need tar "it packs the $rid archive"
      need gzip "it compresses the $rid archive"
      ;;
    win-*) need zip "it packs the $rid archive (apt-get install zip)" ;;
    *) echo "package.sh: unknown platform '$rid' (linux-x64, win-x64, osx-arm64, ...)" >&2; exit 2 ;;
  esac
  if [ "$rid" = "$host" ] && [[ "$rid" != win-* ]] && ! [ -x /usr/bin/clang ]; then
    echo "package.sh: /usr/bin/clang is missing: $rid will be ReadyToRun, not Native AOT (apt-get install clang zlib1g-dev)" >&2
  fi
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "package.sh: install ${missing[*]} and run it again" >&2
  exit 1
fi

mkdir -p "$out"
for rid in "${rids[@]}"; do
  name="cartuner-$rid"
  folder="$out/$name"
  rm -rf "$folder"
  echo "== $rid"
  dotnet publish src/CarTuner.Desktop -c Release -r "$rid" -o "$folder" -nologo -v quiet
  cp README.md "$folder/README.md"
  case "$rid" in
    linux-* | osx-*)
      chmod +x "$folder/cartuner"
      [ ! -e "$folder/install-desktop-entry.sh" ] || chmod +x "$folder/install-desktop-entry.sh"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      echo "   $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
      ;;
    win-*)
      rm -f "$out/$name.zip"
      (cd "$out" && zip -qr "$name.zip" "$name")
      echo "   $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))"
      ;;
  esac
done
