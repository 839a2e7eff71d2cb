#!/usr/bin/env bash
# Builds and runs every test of the solution. Render tests draw in a virtual screen (Xvfb), installed
# when missing, and leave their screenshots in artifacts/. The last line is the summary
# "tests: N passed, M failed"; the exit code is that of the tests.
set -uo pipefail
cd "$(dirname "$0")"
source src/Desktop/virtual-screen.sh

summary() { echo "tests: $1 passed, $2 failed"; }

# The package test's archive, the longest build of the run, is made from the start, beside the set-up and
# the solution's build, rather than by the test once they are done. The test waits for it in the folder
# QUOR_PACKAGE_DIR names: package.log holds what package.sh said, package.status its exit code once it ended.
# It is the run's longest path (linking the game and its runtime into one native program keeps several
# cores busy for half a minute), so it builds at the tests' own priority, not behind them.
QUOR_PACKAGE_DIR=$(mktemp -d)
export QUOR_PACKAGE_DIR
setsid bash -c './package.sh --out "$1" linux-x64 > "$1/package.log" 2>&1
                echo $? > "$1/package.status.part" && mv "$1/package.status.part" "$1/package.status"' _ "$QUOR_PACKAGE_DIR" &
package_build=$!
# A run that ends early stops that build (a session of its own); every run takes its folder away.
stop_package_build() { kill -- -"$package_build" 2>/dev/null; rm -rf "$QUOR_PACKAGE_DIR"; }

# xdotool types and clicks into the window for the input tests; the package test checks its menu entry
# with desktop-file-validate and starts it with gio, as a desktop menu does. QUOR_WINDOWS_CHECK=1 also
# runs the Windows build under Wine.
extra=()
[ "${QUOR_WINDOWS_CHECK:-}" = 1 ] && extra=(wine wine64)
if ensure_window_packages xdotool desktop-file-utils libglib2.0-bin "${extra[@]}" && start_virtual_screen; then
    echo "Render tests draw on the virtual screen $DISPLAY." >&2
elif [ -n "${DISPLAY:-}" ]; then
    echo "No virtual screen; render tests draw on the display $DISPLAY instead." >&2
else
    stop_package_build
    summary 0 0
    exit 1
fi

# The sound tests play the game into a sound server of the run's own and record it.
source src/Desktop/sound-server.sh && start_sound_server || echo "No test sound server; the sound tests will fail." >&2
# The package's build stops with the run, beside the screen and the sound server (whose stops are set already).
eval "set -- $(trap -p EXIT)"
trap -- "stop_package_build${3:+; $3}" EXIT

mkdir -p artifacts
results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results"

if ! dotnet build QuorDungeon.slnx -nologo -v quiet; then
    echo "The build failed." >&2
    summary 0 0
    exit 1
fi

# A hung test process is stopped (with a dump of where it hung) long before CI gives up.
run_tests() {
    dotnet test "$1" --no-build -nologo --logger trx --results-directory "$results" --blame-hang-timeout 4min \
        > "$results/logs/$(basename "$1" .csproj).log" 2>&1
}

# Every test assembly runs in a process of its own, side by side. The sound tests listen to what the game
# plays; its streams are fed by a thread of their own, but the device's mixer still waits for a core
# behind the software drawing of the tests beside it, and a late mix is heard as a click or a coin heard
# late (about one run in five under tests/Sound.Tests/under-load.sh; raising the feeder's and the mixer's
# priority further made it more frequent): they run afterwards, on their own, one session at a time.
mkdir -p "$results/logs"
status=0
pids=()
for project in tests/*/*.csproj; do
    [[ $project == tests/Sound.Tests/* ]] && continue
    run_tests "$project" &
    pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid" || status=1; done
cat "$results"/logs/*.log | tee "$results/output.log"
run_tests tests/Sound.Tests/Quor.Sound.Tests.csproj || status=1
tee -a "$results/output.log" < "$results/logs/Quor.Sound.Tests.log"

# Each test assembly ends with one line "Passed!  - Failed: F, Passed: P, ..." (or "Failed!  - ...").
passed=0
failed=0
while read -r f p; do
    passed=$((passed + p))
    failed=$((failed + f))
done < <(sed -n 's/^.*\(Passed\|Failed\)! *- *Failed: *\([0-9]*\), *Passed: *\([0-9]*\).*$/\2 \3/p' "$results/output.log")
# A test process that crashed still says "Passed!" for the tests it finished; those after the crash never
# ran, so the crash counts as a failure of its own.
failed=$((failed + $(grep -c '^Test Run Aborted' "$results/output.log")))
summary "$passed" "$failed"
exit $status
