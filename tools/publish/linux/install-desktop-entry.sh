#!/usr/bin/env bash
# Puts Lumivo in the desktop's application menu for this user, pointing at this folder: the entry goes to
# ~/.local/share/applications, the icon to ~/.local/share/icons. Run it again after moving the folder.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/lumivo.png" "$data/icons/hicolor/256x256/apps/lumivo.png"
sed "s|^Exec=.*|Exec=\"$here/Lumivo\"|" "$here/lumivo.desktop" > "$data/applications/lumivo.desktop"
echo "Lumivo is in the application menu (games)."
