#!/usr/bin/env bash
# Time from process start to the first rendered frame, over several runs of the Release build.
# Usage: bench/startup.sh [runs]   (uses xvfb-run when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
dll=game/bin/Release/net10.0/UndeadHaul.dll
wrap=()
[ -n "${DISPLAY:-}" ] || wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
for i in $(seq "$runs"); do
    dir=$(mktemp -d)
    "${wrap[@]}" dotnet "$dll" --frames 2 --data-dir "$dir" 2>/dev/null \
        | sed -n 's/.*First frame after \([0-9]*\) ms.*/\1/p'
    rm -rf "$dir"
done | awk '{ s += $1; if (min == "" || $1 < min) min = $1; if ($1 > max) max = $1; n++ }
           END { printf "first frame: mean %.0f ms, min %d ms, max %d ms over %d runs\n", s / n, min, max, n }'
