#!/usr/bin/env bash
# Frames per second of a horde stage at 540x960, unthrottled: a copy of the build whose catalogue
# holds only the widest horde stage (its spawner keeps up to 32 zombies walking in around the car),
# played by render-fps.sh (a tap, then a steady turn). Prints the game's own five-second samples
# (fps, live entities) and the run's average.
# Usage: bench/horde-fps.sh [frames] [last-frame.png]   (starts a virtual X server when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-1800}
shot=()
[ -n "${2:-}" ] && shot=(--screenshot "$(realpath -m "$2")")
dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
cp -r game/bin/Release/net10.0/. "$build"
cat > "$build/assets/levels/catalogue.json" <<'JSON'
{ "levelRepeating": "Restart", "levelNumRepeating": "Count",
  "packs": [ { "stages": [ { "id": "laststand", "reference": "stages/laststand.json" } ] } ] }
JSON
RENDER_FPS_DLL="$build/UndeadHaul.dll" bash bench/render-fps.sh "$frames" --stats 5 "${shot[@]}"
