#!/bin/sh
# Adds Roomlock to the desktop's application menu for this user: the menu entry points at the game in
# this folder (run it again after moving the folder); remove it with --remove.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/roomlock.desktop" "$icons/roomlock.png"
  echo "Roomlock removed from the application menu"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/roomlock.png" "$icons/roomlock.png"
# The game's folder may hold spaces: the Exec line quotes it as the desktop entry format asks.
sed -e "s|^Exec=.*|Exec=\"$here/Roomlock\"|" -e "s|^Icon=.*|Icon=$icons/roomlock.png|" \
  "$here/roomlock.desktop" > "$apps/roomlock.desktop"
echo "Roomlock added to the application menu ($apps/roomlock.desktop)"
