#!/usr/bin/env bash
# Frames per second of a stage crowded with 100 zombies at 540x960, unthrottled: a copy of the
# build whose catalogue holds only bench/crowd.json; taps to play and holds a steady turn in the
# middle of the crowd, so the zombies walk in and die under the car (ragdolls pile up as it goes).
# Prints the game's own five-second samples (fps, live entities) and the run's average.
# Usage: bench/crowd-fps.sh [frames] [last-frame.png]   (starts a virtual X server when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1800}
shot=()
[ -n "${2:-}" ] && shot=(--screenshot "$(realpath -m "$2")")
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
dir=$(mktemp -d)
cp -r game/bin/Release/net10.0 "$dir/bin"
cp bench/crowd.json "$dir/bin/assets/stages/crowd.json"
cat > "$dir/bin/assets/levels/catalogue.json" <<'JSON'
{ "levelRepeating": "Restart", "levelNumRepeating": "Count",
  "packs": [ { "stages": [ { "id": "crowd", "reference": "stages/crowd.json" } ] } ] }
JSON
dotnet "$dir/bin/UndeadHaul.dll" --data-dir "$dir" --fps 0 --stats 5 --frames "$frames" "${shot[@]}" >"$dir/out.log" 2>&1 &
pid=$!
sleep 3
win=$(xdotool search --name "Undead Haul" | head -n 1)
xdotool mousemove --window "$win" 270 620 mousedown 1; sleep 0.15; xdotool mouseup 1
sleep 0.5
xdotool mousemove --window "$win" 250 700 mousedown 1; sleep 0.1; xdotool mousemove --window "$win" 300 700
wait "$pid" || true
xdotool mouseup 1 || true
grep -o 'Frame [0-9]*: [0-9.]* fps, [0-9]* entities' "$dir/log.txt" || true
tail -n 1 "$dir/analytics.jsonl" | grep -o '"params":{"fps":[^}]*' | sed 's/.*"fps":/average fps: /'
grep -i "error" "$dir/log.txt" | head -3 >&2 || true
rm -rf "$dir"
