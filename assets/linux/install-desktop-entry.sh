#!/bin/sh
# Adds Wavekeeper to the desktop's application menu for this user (no root needed):
# the entry points at the game in this folder, so run this again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/wavekeeper.png" "$icons/wavekeeper.png"
sed -e "s|^Exec=.*|Exec=\"$here/Wavekeeper\"|" -e "s|^Icon=.*|Icon=$icons/wavekeeper.png|" \
  "$here/wavekeeper.desktop" > "$apps/wavekeeper.desktop"
echo "Added $apps/wavekeeper.desktop"
