#!/usr/bin/env sh
# Puts Quor Dungeon into the desktop's application menu: a desktop entry that starts the game from
# this folder, and its icon. "--remove" takes both away again. Nothing outside your own data folder
# is touched, and the game itself stays where it is.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/quor-dungeon.desktop"
icon="$data/icons/hicolor/256x256/apps/quor-dungeon.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "Removed the menu entry and the icon."
    exit 0
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/quor-dungeon.png" "$icon"
# The entry starts this copy of the game; a path with spaces is quoted the way desktop entries want it.
path=$(printf '%s' "$here/quor-dungeon" | sed 's/[\\|&]/\\&/g')
sed "s|^Exec=.*|Exec=\"$path\"|" "$here/quor-dungeon.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Quor Dungeon is in your application menu (entry: $entry)."
