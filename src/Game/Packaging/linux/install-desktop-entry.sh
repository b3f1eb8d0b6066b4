#!/bin/sh
# Adds Pucker to the desktop's application menu, pointing at this folder: run it again after moving the folder.
# --remove takes the entry and the icon out again.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/pucker.desktop" "$icons/pucker.png"
  echo "removed the Pucker menu entry"
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/content/Icons/pucker-256.png" "$icons/pucker.png"
# A folder name with spaces needs quoting in Exec; the desktop entry's own escaping covers the rest.
sed -e "s|^Exec=@DIR@/Pucker|Exec=\"$here/Pucker\"|" -e "s|@DIR@|$here|g" "$here/pucker.desktop" > "$apps/pucker.desktop"
chmod +x "$apps/pucker.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$apps" || true
echo "added Pucker to the application menu ($apps/pucker.desktop)"
