#!/bin/sh
# Puts Tarvok in the desktop's application menu, started from this folder; run it again after
# moving the folder. `--remove` takes the entry away again. Nothing outside your home is touched.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/tarvok.desktop" "$icons/tarvok.png"
  echo "removed the menu entry"
  exit 0
fi
# Exec takes the path quoted, so a folder with spaces works; the few characters a desktop entry
# would need escaped are refused rather than written into a broken entry.
case "$here" in
  *'"'* | *'\'* | *'`'* | *'$'* | *'%'*)
    echo "install: move the folder to a path without \", \\, \`, \$ or %" >&2
    exit 1 ;;
esac
mkdir -p "$apps" "$icons"
cp "$here/tarvok.png" "$icons/tarvok.png"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s/Tarvok"\n' "$here" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/tarvok.desktop" > "$apps/tarvok.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "added Tarvok to the application menu ($apps/tarvok.desktop)"
