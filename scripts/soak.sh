#!/usr/bin/env bash
# A long autopilot run under Xvfb through the whole loop (stages, deaths, second chances, prizes,
# levels) with ads that finish at once; then a summary of the log: errors, stages won, deaths,
# live entities and resident memory over time.
#   scripts/soak.sh [MINUTES=20] [extra game flags...]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes="${1:-20}"
shift || true
bash scripts/setup.sh >/dev/null
dotnet build game -c Release -v q -nologo >/dev/null

out="${SOAK_DIR:-artifacts/soak}"
rm -rf "$out"
mkdir -p "$out"
# Run a copy, so building again meanwhile does not pull files from under the running game.
cp -r game/bin/Release/net10.0 "$out/bin"
frames=$((minutes * 60 * 60))
echo "Soak: ${minutes} min (${frames} frames at 60 fps), data in $out"
xvfb-run -a -s "-screen 0 1080x1920x24" \
  dotnet "$out/bin/UndeadHaul.dll" --autopilot --ads instant --stats 30 --seed 1 \
  --frames "$frames" --data-dir "$out" --screenshot "$out/last.png" "$@" > "$out/stdout.txt" 2>&1 || true

python3 - "$out/log.txt" <<'EOF'
import re, sys
lines = open(sys.argv[1], encoding="utf-8").read().splitlines()
errors = [l for l in lines if " error: " in l or " fatal: " in l]
stats = [l for l in lines if "[Platform.Backend.RunStats]" in l]
wins = sum("Stage target reached" in l for l in lines)
deaths = sum("The car is wrecked" in l for l in lines)
levels = sorted({int(m.group(1)) for l in lines if (m := re.search(r'level_start \{"level":"(\d+)"', l))})
print(f"stages won {wins}, deaths {deaths}, levels played {levels[:1]}..{levels[-1:]}")
print(f"errors in the log: {len(errors)}")
for l in errors[:10]: print("  " + l)
rows = []
for l in stats:
    m = re.search(r"Frame (\d+): ([\d.]+) fps, (\d+) entities, (\d+) components, managed ([\d.]+) MB, resident ([\d.]+) MB", l)
    if m: rows.append(tuple(float(x) for x in m.groups()))
if rows:
    ent = [r[2] for r in rows]; rss = [r[5] for r in rows]; fps = [r[1] for r in rows]
    third = max(1, len(rows) // 3)
    print(f"samples {len(rows)}; fps min {min(fps):.1f} mean {sum(fps)/len(fps):.1f}")
    print(f"entities min {min(ent):.0f} max {max(ent):.0f}")
    print(f"resident MB first third mean {sum(rss[:third])/third:.1f}, last third mean {sum(rss[-third:])/third:.1f}, max {max(rss):.1f}")
    print(f"managed MB last {rows[-1][4]:.1f}")
EOF
