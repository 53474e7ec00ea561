#!/usr/bin/env bash
# Builds everything and runs every test project; ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh || exit 1

results="$(pwd)/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

# The end-to-end tests start the real executable in Release.
dotnet build game/Game.csproj -c Release -nologo -v quiet || exit 1
dotnet build UndeadHaul.slnx -nologo -v quiet || exit 1

# One X server for the whole run, so end-to-end tests get a display. The server picks a free
# display itself (-displayfd) and writes its number only once it accepts clients, so a stale
# lock file or another X server started at the same moment cannot hand the tests a dead or
# foreign display.
xvfb_pid=""
stop_display() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; wait "$xvfb_pid" 2>/dev/null; }
start_display() {
    local numfile
    numfile=$(mktemp)
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$numfile" >"$results/xvfb.log" 2>&1 &
    xvfb_pid=$!
    trap stop_display EXIT
    for _ in $(seq 1 200); do
        if [ -s "$numfile" ]; then
            export DISPLAY=":$(tr -d '[:space:]' <"$numfile")"
            rm -f "$numfile"
            echo "test: virtual display $DISPLAY"
            return 0
        fi
        kill -0 "$xvfb_pid" 2>/dev/null || break
        sleep 0.1
    done
    rm -f "$numfile"
    echo "test: the virtual X server did not start:" >&2
    cat "$results/xvfb.log" >&2
    return 1
}

if [ -z "${DISPLAY:-}" ]; then
    start_display || exit 1
fi

dotnet test UndeadHaul.slnx --no-build -nologo \
    --logger "trx" --results-directory "$results" -- RunConfiguration.TestSessionTimeout=1800000
status=$?

passed=0
failed=0
for f in "$results"/*.trx; do
    [ -f "$f" ] || continue
    counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
    x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
    passed=$((passed + ${p:-0}))
    failed=$((failed + ${x:-0}))
done

echo "${passed} passed, ${failed} failed"
if [ "$status" -ne 0 ] || [ "$failed" -ne 0 ] || [ "$passed" -eq 0 ]; then
    exit 1
fi
