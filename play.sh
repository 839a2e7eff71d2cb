#!/usr/bin/env bash
# Builds the game (Release) and starts it. Without a display it opens a virtual screen first,
# installing Xvfb when it is missing and this may install packages.
set -uo pipefail
cd "$(dirname "$0")"
source src/Desktop/virtual-screen.sh

if [ -z "${DISPLAY:-}" ]; then
    ensure_window_packages || exit 1
    start_virtual_screen || exit 1
    echo "No display: the game runs in a virtual screen on $DISPLAY (1280x720)." >&2
fi

dotnet build src/Desktop/Quor.Desktop.csproj -c Release -nologo -v quiet || exit 1
dotnet src/Desktop/bin/Release/net10.0/Quor.Desktop.dll "$@"
