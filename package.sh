#!/usr/bin/env bash
# Builds the game's archives to install: for each platform a self-contained build (the player needs no
# .NET). Each archive unpacks into one folder, quor-dungeon/, that shows the player only what they
# need: the launcher, a short README, the licences of everything the game bundles and, on Linux, the
# script that puts the game into the application menu. The program itself, its assets, the desktop
# entry and the icon are in game/ below it.
#
#   ./package.sh                  dist/quor-dungeon-<version>-linux-x64.tar.gz and ...-win-x64.zip
#   ./package.sh linux-x64        only the platforms named (linux-x64, win-x64)
#   ./package.sh --out DIR ...    the archives go into DIR instead of dist/
set -euo pipefail
cd "$(dirname "$0")"
source src/Desktop/virtual-screen.sh

usage() { sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; }

out=dist
platforms=()
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || { echo "--out wants a folder" >&2; exit 2; }; out=$2; shift 2 ;;
        --out=*) out=${1#--out=}; shift ;;
        linux-x64|win-x64) platforms+=("$1"); shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "package.sh: unknown argument \"$1\"" >&2; usage >&2; exit 2 ;;
    esac
done
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64)

project=src/Desktop/Quor.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version -nologo)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for platform in "${platforms[@]}"; do
    echo "Building $platform..." >&2
    top="$work/$platform/quor-dungeon"
    game="$top/game"
    options=(-c Release -r "$platform" --self-contained -p:DebugType=none -p:QuorPackage=true -o "$game" -nologo -v quiet)
    case "$platform" in
        # Linux players may lack the ICU library: the game compares and formats text culture-free anyway,
        # and reads the language from the environment.
        # The program is one native executable, the quickest to show its first picture, where a C compiler
        # links it (gcc is installed when this may install packages); else it is compiled for the bundled
        # runtime. A native program is linked only on the system it runs on, so this is for Linux x64 alone.
        linux-x64)
            options+=(-p:InvariantGlobalization=true)
            if [ "$(uname -sm)" = "Linux x86_64" ] && ensure_c_compiler; then
                options+=(-p:QuorNative=true)
            else
                echo "package.sh: the game is linked as a native program only on Linux x64 with a C compiler (gcc or clang); the Linux build is compiled for its bundled .NET runtime instead and starts a little slower." >&2
            fi ;;
        # The game's icon for the programs' files and windows (an icon file may hold the PNG as it is).
        win-x64)
            python3 - assets/icon.png "$work/quor-dungeon.ico" <<'ICON'
import struct, sys
png = open(sys.argv[1], "rb").read()
open(sys.argv[2], "wb").write(struct.pack("<HHHBBBBHHII", 0, 1, 1, 0, 0, 0, 0, 1, 32, len(png), 22) + png)
ICON
            options+=(-p:GameIcon="$work/quor-dungeon.ico") ;;
    esac
    dotnet publish "$project" "${options[@]}"

    # The licences: the game's libraries and font from the repository, the runtime's from its package.
    mkdir -p "$top/licenses"
    cp packaging/licenses/* "$top/licenses/"
    cp assets/fonts/LICENSE.txt "$top/licenses/font-LICENSE.txt"
    # A native program has no list of its parts beside it; the build it was made from has.
    deps="$game/Quor.Desktop.deps.json"
    [ -f "$deps" ] || deps="src/Desktop/bin/package/Release/net10.0/$platform/Quor.Desktop.deps.json"
    runtime=$(grep -o "Microsoft\.NETCore\.App\.Runtime\.$platform/[0-9][^\"]*" "$deps" | head -1 | cut -d/ -f2)
    pack="$packages/microsoft.netcore.app.runtime.$platform/$runtime"
    if [ -z "$runtime" ] || [ ! -f "$pack/LICENSE.TXT" ]; then
        echo "package.sh: the .NET runtime's licence was not found (looked in $pack)" >&2
        exit 1
    fi
    cp "$pack/LICENSE.TXT" "$top/licenses/dotnet-LICENSE.txt"
    cp "$pack/THIRD-PARTY-NOTICES.TXT" "$top/licenses/dotnet-THIRD-PARTY-NOTICES.txt"

    archive="$out/quor-dungeon-$version-$platform"
    case "$platform" in
        linux-x64)
            # The program under the name players see in their process list; the launcher above starts it.
            mv "$game/Quor.Desktop" "$game/quor-dungeon"
            cp packaging/linux/quor-dungeon.desktop "$game/"
            cp assets/icon.png "$game/quor-dungeon.png"
            cp packaging/linux/quor-dungeon packaging/linux/install-desktop-entry.sh packaging/linux/README.txt "$top/"
            tar -C "$work/$platform" -czf "$archive.tar.gz" quor-dungeon
            echo "$archive.tar.gz" ;;
        win-x64)
            mv "$game/Quor.Desktop.exe" "$game/QuorDungeon.exe"
            # The launcher at the top, with the game's icon and version.
            dotnet build packaging/windows/Launcher/QuorDungeon.Launcher.csproj -c Release -nologo -v quiet \
                -p:LauncherIcon="$work/quor-dungeon.ico" -p:Version="$version" -o "$work/launcher" >&2
            cp "$work/launcher/QuorDungeon.exe" "$top/"
            cp packaging/windows/README.txt "$top/"
            rm -f "$archive.zip"
            (cd "$work/$platform" && python3 -m zipfile -c "$archive.zip" quor-dungeon)
            echo "$archive.zip" ;;
    esac
done
