#!/usr/bin/env bash
# Time from process start (the process's own start time, as the system records it) to the first
# rendered frame and to the interactive menu (the loading screen gone, its "Menu up after" log
# line), and the whole command's wall time (start, the menu, quit), over several runs; prints
# median, min and max of each.
# Usage: bench/startup.sh [runs] [--exe PATH | --dotnet-run]   (uses xvfb-run when there is no display)
#   default        the Release build, as `dotnet game/bin/Release/net10.0/UndeadHaul.dll`
#   --exe PATH     a published executable (scripts/publish.sh)
#   --dotnet-run   `dotnet run --project game -c Release`, as a developer starts it (build check included)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
shift || true
mode=${1:-dll}
cmd=()
case "$mode" in
    dll)
        dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
        cmd=(dotnet game/bin/Release/net10.0/UndeadHaul.dll) ;;
    --exe) cmd=("$(realpath "${2:?--exe needs the executable}")") ;;
    --dotnet-run)
        dotnet build game/Game.csproj -c Release -nologo -v quiet >/dev/null
        cmd=(dotnet run --project game -c Release --) ;;
    *) echo "startup: unknown mode '$mode'" >&2; exit 2 ;;
esac
wrap=()
[ -n "${DISPLAY:-}" ] || wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
for i in $(seq "$runs"); do
    dir=$(mktemp -d)
    start=$(date +%s%N)
    "${wrap[@]}" "${cmd[@]}" --frames 90 --data-dir "$dir" >/dev/null 2>&1 || true
    end=$(date +%s%N)
    first=$(sed -n 's/.*First frame after \([0-9]*\) ms.*/\1/p' "$dir/log.txt" | head -1)
    menu=$(sed -n 's/.*Menu up after \([0-9]*\) ms.*/\1/p' "$dir/log.txt" | head -1)
    echo "${first:--1} $(((end - start) / 1000000)) ${menu:--1}"
    rm -rf "$dir"
done | sort -n | awk '{ f[NR] = $1; w[NR] = $2; m[NR] = $3 }
    function median(a, n,   i, j, t, b) { for (i = 1; i <= n; i++) b[i] = a[i]
        for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (b[j] < b[i]) { t = b[i]; b[i] = b[j]; b[j] = t }
        return n % 2 ? b[(n + 1) / 2] : (b[n / 2] + b[n / 2 + 1]) / 2 }
    function lo(a, n,   i, m) { m = a[1]; for (i = 2; i <= n; i++) if (a[i] < m) m = a[i]; return m }
    function hi(a, n,   i, m) { m = a[1]; for (i = 2; i <= n; i++) if (a[i] > m) m = a[i]; return m }
    END { printf "first frame: median %d ms, min %d ms, max %d ms; menu up: median %d ms, min %d ms, max %d ms; whole run (to 90 frames): median %d ms, min %d ms, max %d ms (%d runs)\n",
                 median(f, NR), lo(f, NR), hi(f, NR), median(m, NR), lo(m, NR), hi(m, NR), median(w, NR), lo(w, NR), hi(w, NR), NR }'
