#!/usr/bin/env bash
# Builds the player archives: one self-contained folder per platform, packed.
#   tools/package.sh [RID...]      default: linux-x64 win-x64 osx-arm64
# Archives go to artifacts/packages/: cartuner-RID.tar.gz (Linux, macOS) or cartuner-RID.zip
# (Windows). A platform built on its own kind of machine with the native toolchain present is
# Native AOT; the others are ReadyToRun (see src/CarTuner.Desktop/CarTuner.Desktop.csproj).
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
out=artifacts/packages
mkdir -p "$out"

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-* | win-* | osx-*) ;;
    *) echo "package.sh: unknown platform '$rid' (linux-x64, win-x64, osx-arm64, ...)" >&2; exit 2 ;;
  esac
  name="cartuner-$rid"
  folder="$out/$name"
  rm -rf "$folder"
  echo "== $rid"
  dotnet publish src/CarTuner.Desktop -c Release -r "$rid" -o "$folder" -nologo -v quiet
  cp README.md "$folder/README.md"
  case "$rid" in
    linux-*)
      cp packaging/linux/cartuner.desktop packaging/linux/install-desktop-entry.sh "$folder/"
      chmod +x "$folder/install-desktop-entry.sh" "$folder/cartuner"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      echo "   $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
      ;;
    osx-*)
      chmod +x "$folder/cartuner"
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
