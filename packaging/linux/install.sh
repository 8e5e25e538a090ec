#!/bin/sh
# Adds Yokogao to this user's application menu: a menu entry and the icon, pointing at this
# folder (run it again after moving the folder; remove with: ./install.sh --remove).
set -eu
here=$(dirname "$(readlink -f "$0")")
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/yokogao.desktop" "$icons/yokogao.png"
  echo "removed Yokogao from the menu"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/yokogao.png" "$icons/yokogao.png"
sed "s|^Exec=.*|Exec=\"$here/yokogao\"|" "$here/yokogao.desktop" > "$apps/yokogao.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Yokogao is in the menu (it runs $here/yokogao)"
