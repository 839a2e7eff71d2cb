# Sourced by play.sh, package.sh and test.sh: installs what the game window needs and opens a virtual
# screen, and finds or installs the C compiler that links the game as a native program.

# The X server, its authority tool, Mesa's software OpenGL and the X client library raylib loads.
WINDOW_PACKAGES=(xvfb xauth libgl1-mesa-dri libglx-mesa0 libx11-6)

# Runs a command as root: directly, or through sudo when it needs no password.
as_root() {
    if [ "$(id -u)" -eq 0 ]; then
        "$@"
    elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
        sudo -n "$@"
    else
        return 1
    fi
}

# Installs packages with apt-get. The test run installs its window packages while the package's build
# may be installing gcc beside it: each waits for the other's hold on the package database.
apt_install() {
    local wait=(-o DPkg::Lock::Timeout=300)
    as_root env DEBIAN_FRONTEND=noninteractive apt-get "${wait[@]}" update -qq &&
        as_root env DEBIAN_FRONTEND=noninteractive apt-get "${wait[@]}" install -y -qq --no-install-recommends "$@" >/dev/null
}

# Installs the missing window packages (and any named as arguments) with apt-get when it may;
# otherwise says what to install.
ensure_window_packages() {
    local missing=() pkg
    if command -v dpkg-query >/dev/null 2>&1; then
        for pkg in "${WINDOW_PACKAGES[@]}" "$@"; do
            dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q 'install ok installed' || missing+=("$pkg")
        done
    else
        command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb)
    fi
    [ ${#missing[@]} -eq 0 ] && return 0

    if command -v apt-get >/dev/null 2>&1 && as_root true; then
        echo "Installing ${missing[*]} for the virtual screen..." >&2
        apt_install "${missing[@]}" && return 0
        echo "Installing ${missing[*]} failed." >&2
        return 1
    fi
    echo "There is no display, and the virtual screen needs: ${missing[*]}." >&2
    echo "Install them (for example: sudo apt-get install ${missing[*]}) or run this as root, then try again." >&2
    return 1
}

# The game is linked as a native program on Linux by the system's C compiler (gcc or clang).
c_compiler_present() {
    command -v gcc >/dev/null 2>&1 || command -v clang >/dev/null 2>&1
}

# Installs gcc and the C library's files to link against with apt-get when there is no C compiler and
# this may install packages; fails, saying nothing, when there is none and none may be installed.
ensure_c_compiler() {
    c_compiler_present && return 0
    command -v apt-get >/dev/null 2>&1 && as_root true || return 1
    echo "Installing gcc to link the game as a native program..." >&2
    apt_install gcc libc6-dev && c_compiler_present
}

# A display is taken while its lock file names a live server; a lock left by a killed one is not.
display_in_use() {
    local lock="/tmp/.X$1-lock" pid
    [ -e "$lock" ] || return 1
    pid=$(tr -dc '0-9' < "$lock" 2>/dev/null)
    [ -z "$pid" ] || kill -0 "$pid" 2>/dev/null
}

# Starts Xvfb on :99 or the first free display after it, exports DISPLAY, and stops it on exit.
start_virtual_screen() {
    local n pid i
    for n in $(seq 99 140); do
        display_in_use "$n" && continue
        # What a killed server left behind would make it look ready before it is.
        rm -f "/tmp/.X${n}-lock" "/tmp/.X11-unix/X${n}" 2>/dev/null
        # -noreset: a bare server resets when its last client leaves, and a window opened during that reset fails.
        Xvfb ":${n}" -screen 0 1280x720x24 -nolisten tcp -noreset >/dev/null 2>&1 &
        pid=$!
        for i in $(seq 50); do
            [ -e "/tmp/.X11-unix/X${n}" ] && break
            kill -0 "$pid" 2>/dev/null || break
            sleep 0.1
        done
        if kill -0 "$pid" 2>/dev/null && [ -e "/tmp/.X11-unix/X${n}" ]; then
            VIRTUAL_SCREEN_PID=$pid
            export DISPLAY=":${n}"
            trap 'kill "$VIRTUAL_SCREEN_PID" 2>/dev/null' EXIT
            return 0
        fi
        # Another program took this display in the meantime: try the next one.
        kill "$pid" 2>/dev/null
    done
    echo "Could not start a virtual screen (Xvfb) on any display from :99 to :140." >&2
    return 1
}
