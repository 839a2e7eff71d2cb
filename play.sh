#!/usr/bin/env bash
# Builds the game (Release, compiled ahead) and starts it. Without a display it opens a virtual screen first,
# installing Xvfb when it is missing and this may install packages.
set -uo pipefail
cd "$(dirname "$0")"
source src/Desktop/virtual-screen.sh

if [ -z "${DISPLAY:-}" ]; then
    ensure_window_packages || exit 1
    start_virtual_screen || exit 1
    echo "No display: the game runs in a virtual screen on $DISPLAY (1280x720)." >&2
fi

# Published rather than built: the game then starts from code compiled ahead for this machine.
game=src/Desktop/bin/Release/play
dotnet publish src/Desktop/Quor.Desktop.csproj -c Release --use-current-runtime --self-contained false -o "$game" -nologo -v quiet || exit 1
dotnet "$game/Quor.Desktop.dll" "$@"
