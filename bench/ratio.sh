#!/usr/bin/env bash
# The game's frame rate in play beside the bare Raylib loop's, measured alternately on the same
# cores, several rounds, medians and their ratio. The game runs the seeded fixed-step autopilot
# (the same frames every round) at 540x960, unthrottled, and only its frames in play count; the
# bare loop draws as many meshes, one call each, as the scene is judged against.
#   stage: the first stage of the catalogue, against 105 meshes
#   crowd: bench/crowd.json (100 zombies), against 1,100 meshes
# Each round also gives the game's slowest stretch of five seconds in play.
# Usage: bench/ratio.sh [stage|crowd] [rounds=5] [cores=0-3]   (starts a virtual X server when there is no display)
# BASELINES must name the folder that holds the bare loop's project (bare-raylib/); RATIO_DLL runs
# another build (default: this tree's Release build, built first).
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-stage}
rounds=${2:-5}
cores=${3:-0-3}
case "$scene" in stage) meshes=105 ;; crowd) meshes=1100 ;; *) echo "ratio: unknown scene '$scene'" >&2; exit 2 ;; esac
wrap=()
[ -n "${DISPLAY:-}" ] || wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
baselines=${BASELINES:?set BASELINES to the folder that holds bare-raylib/}
[ -d "$baselines/bare-raylib" ] || { echo "ratio: no bare loop at $baselines/bare-raylib" >&2; exit 2; }
dotnet build "$baselines/bare-raylib" -c Release -o "$work/bare" -nologo -v quiet >/dev/null
dll=${RATIO_DLL:-}
if [ -z "$dll" ]; then
    dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
    dll=$(pwd)/game/bin/Release/net10.0/UndeadHaul.dll
fi
if [ "$scene" = crowd ]; then
    cp -r "$(dirname "$dll")/." "$work/game"
    cp bench/crowd.json "$work/game/assets/stages/crowd.json"
    cat > "$work/game/assets/levels/catalogue.json" <<'JSON'
{ "levelRepeating": "Restart", "levelNumRepeating": "Count",
  "packs": [ { "stages": [ { "id": "crowd", "reference": "stages/crowd.json" } ] } ] }
JSON
    dll="$work/game/$(basename "$dll")"
fi
for i in $(seq "$rounds"); do
    data="$work/data$i"
    "${wrap[@]}" taskset -c "$cores" dotnet "$dll" --data-dir "$data" --fps 0 --frames 1500 --autopilot --fixed-step \
        --seed 3 --ads instant --window 540x960 --frame-times "$data/frames.txt" >/dev/null 2>&1 || true
    game=$(awk '$3 == "Play" || $3 == "Steer_hint" { n++; if (n > 60) { ms[c++] = $2; s += $2 } }
        END { if (!c) { print "0 0"; exit }
              # The slowest stretch of five seconds (or the whole run when it is shorter).
              worst = 1000 * c / s; j = 0; t = 0
              for (i = 0; i < c; i++) { while (j < c && t < 5000) t += ms[j++]; if (t >= 5000 && 1000 * (j - i) / t < worst) worst = 1000 * (j - i) / t; t -= ms[i] }
              printf "%.1f %.1f\n", 1000 * c / s, worst }' "$data/frames.txt")
    bare=$("${wrap[@]}" taskset -c "$cores" dotnet "$work/bare/bare-raylib.dll" "$meshes" 600 2>/dev/null | sed -n 's/.*fps=\([0-9.]*\).*/\1/p')
    echo "$game ${bare:-0}"
    rm -rf "$data"
done | tee "$work/rounds.txt" | awk '{ printf "round %d: game %s fps (worst 5 s %s), bare loop at '"$meshes"' meshes %s fps\n", NR, $1, $2, $3 }'
awk '{ g[NR] = $1; w[NR] = $2; b[NR] = $3; r[NR] = ($3 > 0 ? $1 / $3 : 0) }
    function median(a, n,   i, j, t, c) { for (i = 1; i <= n; i++) c[i] = a[i]
        for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (c[j] < c[i]) { t = c[i]; c[i] = c[j]; c[j] = t }
        return n % 2 ? c[(n + 1) / 2] : (c[n / 2] + c[n / 2 + 1]) / 2 }
    END { printf "median: game %.1f fps, worst 5 s %.1f fps, bare loop %.1f fps, ratio %.2f (per round %.2f to %.2f)\n",
          median(g, NR), median(w, NR), median(b, NR), median(r, NR), minr(), maxr() }
    function minr(   i, m) { m = r[1]; for (i = 2; i <= NR; i++) if (r[i] < m) m = r[i]; return m }
    function maxr(   i, m) { m = r[1]; for (i = 2; i <= NR; i++) if (r[i] > m) m = r[i]; return m }' "$work/rounds.txt"
