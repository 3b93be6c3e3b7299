#!/bin/sh
# Adds Wavekeeper to the desktop's application menu for this user (no root needed):
# the entry points at the game in this folder, so run this again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/wavekeeper.png" "$icons/wavekeeper.png"
# Inside the quotes of Exec, \ " ` $ are escaped with a backslash, and % is doubled.
exec_path=$(printf '%s' "$here/Wavekeeper" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    Icon=*) printf 'Icon=%s\n' "$icons/wavekeeper.png" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/wavekeeper.desktop" > "$apps/wavekeeper.desktop"
echo "Added $apps/wavekeeper.desktop"
