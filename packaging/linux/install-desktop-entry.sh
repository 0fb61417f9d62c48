#!/bin/sh
# Puts Parkway in the desktop's application menu: a desktop entry and the icon in your home folder,
# pointing at the game in this folder. Run it again after moving the folder; --remove takes both away.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/parkway.desktop" "$icons/parkway.png"
  echo "removed $apps/parkway.desktop and $icons/parkway.png"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/Icon/parkway.png" "$icons/parkway.png"
# Quoted as desktop entries want it: \ " ` $ escaped inside the quotes, then every \ doubled again.
exec_path=$(printf '%s' "$here/Parkway" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exec_path" ;;
    Icon=*) printf 'Icon=%s\n' "$icons/parkway.png" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/parkway.desktop" >"$apps/parkway.desktop.tmp"
mv "$apps/parkway.desktop.tmp" "$apps/parkway.desktop"
echo "added $apps/parkway.desktop"
