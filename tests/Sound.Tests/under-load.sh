#!/usr/bin/env bash
# The recorded sound checks on a machine that is busy to the full: one busy process per core (at the
# usual priority, like any other program the player runs) hogs the processor while the sound tests
# run RUNS times on a virtual screen and a test sound server of their own. Prints, for each test that
# failed at least once, how many runs it failed, and then "under load: F of RUNS runs failed".
#   tests/Sound.Tests/under-load.sh [RUNS] [BUSY]     (defaults: 5 runs, one busy process per core)
#   SOUND_FILTER="FullyQualifiedName~coin" runs only the tests the filter names.
# Build first (dotnet build QuorDungeon.slnx); the script runs what is built.
set -uo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
busy=${2:-$(nproc)}
source src/Desktop/virtual-screen.sh
ensure_window_packages xdotool && start_virtual_screen || { echo "No virtual screen." >&2; exit 1; }
source src/Desktop/sound-server.sh
start_sound_server || exit 1

hogs=()
stop_hogs() { for pid in "${hogs[@]}"; do kill "$pid" 2>/dev/null; done; }
trap 'stop_hogs; stop_sound_server; kill "${VIRTUAL_SCREEN_PID:-}" 2>/dev/null' EXIT
for _ in $(seq "$busy"); do
    sh -c 'while :; do :; done' &
    hogs+=($!)
done

results=$(mktemp -d "${TMPDIR:-/tmp}/quor-under-load.XXXXXX")
failedRuns=0
for run in $(seq "$runs"); do
    log="$results/run-$run.log"
    if dotnet test tests/Sound.Tests/Quor.Sound.Tests.csproj --no-build -nologo ${SOUND_FILTER:+--filter "$SOUND_FILTER"} --logger "console;verbosity=normal" > "$log" 2>&1; then
        echo "run $run: passed"
    else
        failedRuns=$((failedRuns + 1))
        echo "run $run: failed: $(sed -n 's/^ *Failed \(Quor\.Tests\.[^ ]*\).*/\1/p' "$log" | sort -u | tr '\n' ' ')"
    fi
done
echo "failures per test:"
sed -n 's/^ *Failed \(Quor\.Tests\.[^ ]*\).*/\1/p' "$results"/run-*.log | sort | uniq -c | sort -rn
echo "under load ($busy busy processes): $failedRuns of $runs runs failed (logs in $results)"
