#!/bin/sh
# Puts Vantage in the desktop's menu, started from this folder. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$share/applications" "$share/icons/hicolor/256x256/apps"
cp "$here/vantage.png" "$share/icons/hicolor/256x256/apps/vantage.png"
sed -e "s|^Exec=.*|Exec=\"$here/vantage\"|" -e "s|^Icon=.*|Icon=$share/icons/hicolor/256x256/apps/vantage.png|" \
  "$here/vantage.desktop" > "$share/applications/vantage.desktop"
echo "Vantage is in the menu now ($share/applications/vantage.desktop)."
