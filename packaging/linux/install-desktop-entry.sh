#!/usr/bin/env sh
# Puts Quor Dungeon into the desktop's application menu: a desktop entry that starts the launcher
# beside this script, and the game's icon. "--remove" takes both away again. Only your own data folder
# ($XDG_DATA_HOME, by default ~/.local/share) is touched, and the game itself stays where it is: run
# this again after moving the game's folder.
set -eu
usage() { echo "usage: $0 [--remove]" >&2; }

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac # a relative XDG_DATA_HOME is to be ignored
entry="$data/applications/quor-dungeon.desktop"
icon="$data/icons/hicolor/256x256/apps/quor-dungeon.png"

refresh_menu() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database "$data/applications" >/dev/null 2>&1 || true
    fi
}

[ $# -le 1 ] || { usage; exit 2; }
case "${1:-}" in
    --remove)
        rm -f "$entry" "$icon"
        refresh_menu
        echo "Removed Quor Dungeon from your application menu."
        exit 0 ;;
    "") ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install-desktop-entry.sh: unknown argument \"$1\"" >&2; usage; exit 2 ;;
esac

launcher="$here/quor-dungeon"
template="$here/game/quor-dungeon.desktop"
for file in "$launcher" "$template" "$here/game/quor-dungeon.png"; do
    [ -f "$file" ] || { echo "install-desktop-entry.sh: $file is missing; unpack the whole archive again" >&2; exit 1; }
done
case "$here" in
    *"
"*) echo "install-desktop-entry.sh: a desktop entry cannot name a folder whose name holds a line break ($here)" >&2; exit 1 ;;
esac

# A desktop entry's value escapes a backslash as "\\"; inside Exec's double quotes ", `, $ and \ take a
# backslash of their own first, and a % is written %%. So a folder called "Games & $tuff" still starts.
string() { printf '%s' "$1" | sed 's/\\/\\\\/g'; }
quoted=$(printf '%s' "$launcher" | sed 's/[\\"`$]/\\&/g; s/%/%%/g')
exec_line="Exec=$(string "\"$quoted\"")"
tryexec_line="TryExec=$(string "$launcher")"
icon_line="Icon=$(string "$icon")"
export exec_line tryexec_line icon_line

case "$launcher" in
    *%*) echo "Note: some menus (GNOME's among them) will not start a program from a folder whose path holds a %;" \
        "if Quor Dungeon does not show in yours, move the game's folder and run this again." >&2 ;;
esac

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/game/quor-dungeon.png" "$icon"
# Written beside the entry and renamed over it, so the menu never reads half an entry. (The lines come
# through the environment: awk -v would undo the backslashes.)
partial="$entry.partial-$$"
trap 'rm -f "$partial"' EXIT
awk '
    /^Exec=/ { print ENVIRON["tryexec_line"]; print ENVIRON["exec_line"]; next }
    /^TryExec=/ { next }
    /^Icon=/ { print ENVIRON["icon_line"]; next }
    { print }' "$template" > "$partial"
chmod 644 "$partial"
mv -f "$partial" "$entry"
refresh_menu
echo "Quor Dungeon is in your application menu (entry: $entry)."
