# Sourced by test.sh after virtual-screen.sh: starts a PulseAudio server of its own with one null sink,
# so that the sound tests can run the game on it and record what it plays (each recording adds a null
# sink of its own for that: tests/Desktop.Tests/SoundRecording.cs). The server lives in its
# own folder and socket (PULSE_RUNTIME_PATH, PULSE_SERVER), so a desktop's own sound server is never
# touched, and it is stopped on exit.

# The server, its command-line clients (pactl, parec) and the client library raylib's audio loads.
SOUND_PACKAGES=(pulseaudio pulseaudio-utils libpulse0)

# Starts the server and exports PULSE_SERVER and QUOR_SOUND_SINK (the default sink's name: whatever no
# recording asks for plays there, unheard). Returns non-zero, saying why, when it cannot.
start_sound_server() {
    ensure_window_packages "${SOUND_PACKAGES[@]}" || return 1
    local dir i
    dir=$(mktemp -d "${TMPDIR:-/tmp}/quor-sound.XXXXXX") || return 1
    # Its cookie too stays in its folder, not in the home's ~/.config/pulse.
    export PULSE_RUNTIME_PATH="$dir" PULSE_STATE_PATH="$dir/state" PULSE_CONFIG_PATH="$dir/config" PULSE_COOKIE="$dir/cookie"
    export PULSE_SERVER="unix:$dir/native" QUOR_SOUND_SINK=quor_test
    # No configuration files: only the socket and the null sink, no hardware, no idle exit. Its threads
    # keep their time ahead of the tests' software GL where the system allows it (a real-time priority
    # takes root or rtkit; without it the server runs at the usual priority).
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --high-priority=yes --realtime=yes \
        --log-target="file:$dir/server.log" \
        -L "module-native-protocol-unix socket=$dir/native auth-anonymous=1 auth-cookie=$dir/cookie" \
        -L "module-null-sink sink_name=$QUOR_SOUND_SINK rate=44100 channels=2" \
        -L "module-always-sink" >/dev/null 2>&1 &
    SOUND_SERVER_PID=$!
    SOUND_SERVER_DIR=$dir
    for i in $(seq 50); do
        pactl info >/dev/null 2>&1 && break
        kill -0 "$SOUND_SERVER_PID" 2>/dev/null || break
        sleep 0.1
    done
    if ! pactl info >/dev/null 2>&1; then
        echo "Could not start a sound server (PulseAudio); see $dir/server.log." >&2
        stop_sound_server
        return 1
    fi
    pactl set-default-sink "$QUOR_SOUND_SINK" >/dev/null 2>&1
    # Keeps the virtual screen's trap and adds this server's stop to it.
    trap 'stop_sound_server; kill "${VIRTUAL_SCREEN_PID:-}" 2>/dev/null' EXIT
}

stop_sound_server() {
    [ -n "${SOUND_SERVER_PID:-}" ] && kill "$SOUND_SERVER_PID" 2>/dev/null && wait "$SOUND_SERVER_PID" 2>/dev/null
    [ -n "${SOUND_SERVER_DIR:-}" ] && rm -rf "$SOUND_SERVER_DIR"
    unset PULSE_SERVER PULSE_RUNTIME_PATH PULSE_STATE_PATH PULSE_CONFIG_PATH PULSE_COOKIE QUOR_SOUND_SINK SOUND_SERVER_PID SOUND_SERVER_DIR
}
