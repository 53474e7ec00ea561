#!/usr/bin/env bash
# Frames per second of a stage crowded with 100 zombies at 540x960, unthrottled: a copy of the
# build whose catalogue holds only bench/crowd.json, played by render-fps.sh (a tap, then a steady
# turn in the middle of the crowd, so the zombies walk in and die under the car). Prints the
# game's own five-second samples (fps, live entities) and the run's average.
# Usage: bench/crowd-fps.sh [frames] [last-frame.png]   (starts a virtual X server when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1800}
shot=()
[ -n "${2:-}" ] && shot=(--screenshot "$(realpath -m "$2")")
dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
cp -r game/bin/Release/net10.0/. "$build"
cp bench/crowd.json "$build/assets/stages/crowd.json"
cat > "$build/assets/levels/catalogue.json" <<'JSON'
{ "levelRepeating": "Restart", "levelNumRepeating": "Count",
  "packs": [ { "stages": [ { "id": "crowd", "reference": "stages/crowd.json" } ] } ] }
JSON
RENDER_FPS_DLL="$build/UndeadHaul.dll" bash bench/render-fps.sh "$frames" --stats 5 "${shot[@]}"
