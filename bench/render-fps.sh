#!/usr/bin/env bash
# Frames per second of a played stage at 540x960, unthrottled: taps to play, holds a steady turn,
# and reads the game's own average from analytics.jsonl (frames / game time, loading included).
# Usage: bench/render-fps.sh [frames]   (starts a virtual X server when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1200}
dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
dll=$(pwd)/game/bin/Release/net10.0/UndeadHaul.dll
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi
dir=$(mktemp -d)
dotnet "$dll" --data-dir "$dir" --fps 0 --frames "$frames" >"$dir/out.log" 2>&1 &
pid=$!
sleep 3
win=$(xdotool search --name "Undead Haul" | head -n 1)
xdotool mousemove --window "$win" 270 620 mousedown 1; sleep 0.15; xdotool mouseup 1
sleep 0.5
xdotool mousemove --window "$win" 200 700 mousedown 1; sleep 0.1; xdotool mousemove --window "$win" 300 700
wait "$pid" || true
xdotool mouseup 1 || true
tail -n 1 "$dir/analytics.jsonl" | grep -o '"params":{"fps":[^}]*' | sed 's/.*"fps":/average fps: /'
cat "$dir/out.log" | grep -v ALSA | tail -3 >&2; rm -rf "$dir"
