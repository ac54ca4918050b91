#!/bin/sh
# Adds CarTuner to the desktop's application menu for this user: the entry points at the
# cartuner beside this script, wherever the archive was unpacked. Run it again after moving
# the folder; run it with --remove to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/128x128/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/cartuner.desktop" "$icons/cartuner.png"
  echo "removed the CarTuner menu entry"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/content/icons/cartuner.png" "$icons/cartuner.png"
# The executable's path goes in quoted, as the desktop entry rules ask for paths with spaces.
escaped=$(printf '%s' "$here/cartuner" | sed 's/\\/\\\\\\\\/g; s/"/\\\\"/g; s/[$`]/\\\\&/g')
sed "s|^Exec=.*|Exec=\"$escaped\"|" "$here/cartuner.desktop" > "$apps/cartuner.desktop"
chmod 644 "$apps/cartuner.desktop"
echo "added CarTuner to the application menu ($apps/cartuner.desktop)"
