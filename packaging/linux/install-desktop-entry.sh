#!/bin/sh
# Adds MindMint to the desktop's application menu for this user, pointing at this unpacked folder.
# Run it again after moving the folder; remove ~/.local/share/applications/mindmint.desktop to take it out.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor"
mkdir -p "$apps" "$icons/256x256/apps" "$icons/scalable/apps"
cp "$here/mindmint.png" "$icons/256x256/apps/mindmint.png"
cp "$here/mindmint.svg" "$icons/scalable/apps/mindmint.svg"
sed -e "s|^Exec=.*|Exec=\"$here/MindMint\"|" -e "s|^Icon=.*|Icon=$icons/scalable/apps/mindmint.svg|" \
  "$here/mindmint.desktop" > "$apps/mindmint.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "added $apps/mindmint.desktop"
