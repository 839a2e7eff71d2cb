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

# Published rather than built, into a folder made anew: the game then starts from code compiled ahead
# for this machine. On Linux with a C compiler to link it, that is one native program, which shows its
# first picture soonest; otherwise it is compiled ahead for the .NET runtime, a little slower to start.
game=src/Desktop/bin/Release/play
rm -rf "$game"
publish=(src/Desktop/Quor.Desktop.csproj -c Release --use-current-runtime -o "$game" -nologo -v quiet)
if [ "$(uname -s)" = Linux ] && c_compiler_present; then
    dotnet publish "${publish[@]}" --self-contained -p:QuorNative=true || exit 1
    "$game/Quor.Desktop" "$@"
    exit
fi
[ "$(uname -s)" = Linux ] && echo "No C compiler (gcc or clang) to link the game as a native program: it is compiled for the .NET runtime, and starts a little slower." >&2
dotnet publish "${publish[@]}" --self-contained false || exit 1
dotnet "$game/Quor.Desktop.dll" "$@"
