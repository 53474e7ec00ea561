#!/usr/bin/env bash
# Frame times through the whole loop: the autopilot plays every stage of the catalogue in order
# (menu, stage starts, play, level complete, ads shown as cards, prizes, deaths and second
# chances) at 540x960, unthrottled, and the game writes each frame's time and the screens it
# showed. Prints, for the whole run and for each screen, the share of frames slower than 16.7, 33
# and 50 ms and the slowest frame, then the stages played.
# Usage: bench/frame-times.sh [minutes=9] [extra game flags...]   (starts a virtual X server when there is no display)
# FRAME_TIMES_DLL runs another build (default: this tree's Release build, built first);
# FRAME_TIMES_OUT keeps the frame file and the log there.
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-9}
shift || true
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$minutes" "$@"; fi
dll=${FRAME_TIMES_DLL:-}
if [ -z "$dll" ]; then
    dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
    dll=$(pwd)/game/bin/Release/net10.0/UndeadHaul.dll
fi
dir=${FRAME_TIMES_OUT:-$(mktemp -d)}
mkdir -p "$dir"
rm -f "$dir/frames.txt" "$dir/log.txt"
timeout --signal=TERM "$((minutes * 60))" dotnet "$dll" --data-dir "$dir/data" --fps 0 --autopilot --ads normal --seed 1 \
    --window 540x960 --frame-times "$dir/frames.txt" "$@" >"$dir/out.log" 2>&1 || true
cp "$dir/data/log.txt" "$dir/log.txt" 2>/dev/null || true
python3 - "$dir/frames.txt" "$dir/log.txt" <<'PY'
import re, sys
rows = []
for line in open(sys.argv[1], encoding="utf-8"):
    parts = line.split()
    if len(parts) >= 2: rows.append((int(parts[0]), float(parts[1]), parts[2] if len(parts) > 2 else "Play"))
# The first frames open the window and build the loading scene: start-up, measured by startup.sh.
rows = [r for r in rows if r[0] > 2]
def line(name, ms):
    n = len(ms)
    share = lambda t: 100.0 * sum(1 for m in ms if m > t) / n
    print(f"{name:44s} {n:7d} {share(16.7):7.2f}% {share(33.3):7.2f}% {share(50):7.2f}% {max(ms):8.1f} {sorted(ms)[n // 2]:7.2f}")
print(f"{'screens':44s} {'frames':>7s} {'>16.7ms':>8s} {'>33ms':>8s} {'>50ms':>8s} {'worst':>8s} {'median':>7s}")
line("all", [r[1] for r in rows])
by = {}
for _, ms, label in rows: by.setdefault(label, []).append(ms)
for label in sorted(by, key=lambda l: -len(by[l])): line(label, by[label])
slow = sorted(rows, key=lambda r: -r[1])[:8]
print("slowest frames: " + ", ".join(f"{f} ({ms:.0f} ms, {label})" for f, ms, label in slow))
try:
    log = open(sys.argv[2], encoding="utf-8").read()
    stages = re.findall(r'level_start \{"level":"(\d+)","raw_level":(\d+),"raw_stage":(\d+)', log)
    wins = len(re.findall(r"level_finish \{[^}]*\"result\":\"win\"", log))
    seen = sorted({(int(l), int(s)) for _, l, s in stages})
    print(f"stage starts {len(stages)}, stages won {wins}, distinct stages {len(seen)}: " + " ".join(f"{l + 1}.{s + 1}" for l, s in seen))
except OSError:
    print("no log")
PY
[ -n "${FRAME_TIMES_OUT:-}" ] || rm -rf "$dir"
