#!/bin/sh
# Adds Vornel to your desktop's application menu (for you only), pointing at this folder.
# Run it again after moving the folder; remove ~/.local/share/applications/vornel.desktop to undo.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/vornel.png" "$icons/vornel.png"
sed -e "s|^Exec=.*|Exec=\"$here/Vornel\"|" -e "s|^Icon=.*|Icon=$icons/vornel.png|" "$here/Vornel.desktop" > "$apps/vornel.desktop"
echo "Vornel is in your application menu now ($apps/vornel.desktop)."
