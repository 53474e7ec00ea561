#!/usr/bin/env bash
# Frames per second of a played stage at 540x960, unthrottled: taps to play, holds a steady turn,
# and reads the game's own average from analytics.jsonl (frames / game time, loading included),
# and its run statistics when asked for with --stats.
# Usage: bench/render-fps.sh [frames] [extra game flags...]   (starts a virtual X server when there is no display)
# RENDER_FPS_DLL runs another build (default: this tree's Release build, built first).
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1200}
shift || true
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$frames" "$@"; fi
dll=${RENDER_FPS_DLL:-}
if [ -z "$dll" ]; then
    dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
    dll=$(pwd)/game/bin/Release/net10.0/UndeadHaul.dll
fi
dir=$(mktemp -d)
dotnet "$dll" --data-dir "$dir" --fps 0 --frames "$frames" "$@" >"$dir/out.log" 2>&1 &
pid=$!
# Wait for the window and the menu (a busy machine starts slowly), then a moment for the tap to count.
win=""
for i in $(seq 150); do win=$(xdotool search --name "Undead Haul" 2>/dev/null | head -n 1 || true); [ -n "$win" ] && break; sleep 0.1; done
for i in $(seq 150); do grep -q "the menu is up" "$dir/log.txt" 2>/dev/null && break; sleep 0.1; done
sleep 0.3
xdotool mousemove --window "$win" 270 620 mousedown 1; sleep 0.15; xdotool mouseup 1
sleep 0.5
xdotool mousemove --window "$win" 200 700 mousedown 1; sleep 0.1; xdotool mousemove --window "$win" 300 700
wait "$pid" || true
xdotool mouseup 1 || true
grep -o 'Frame [0-9]*: [0-9.]* fps, [0-9]* entities' "$dir/log.txt" || true
tail -n 1 "$dir/analytics.jsonl" | grep -o '"params":{"fps":[^}]*' | sed 's/.*"fps":/average fps: /'
grep -v ALSA "$dir/out.log" | grep -i "error" | head -3 >&2 || true
rm -rf "$dir"
