#!/bin/sh
# Adds Undead Haul to your desktop's application menu (for you alone, nothing system-wide),
# starting the game from this folder. Run it again after moving the folder.
#   ./install-desktop-entry.sh            add the entry and the icon
#   ./install-desktop-entry.sh --remove   take them away again (your saved game stays)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/undead-haul.desktop"
sizes="16 24 32 48 64 128 256"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    for s in $sizes; do rm -f "$data/icons/hicolor/${s}x${s}/apps/undead-haul.png"; done
    echo "Removed the menu entry of Undead Haul."
    exit 0
fi

case "$here" in
    *[\\\"\`\$]*) echo "The folder's path holds one of \\ \" \` \$, which a menu entry cannot name: move the folder." >&2; exit 1 ;;
esac
for s in $sizes; do
    mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
    cp "$here/assets/icons/undead-haul-$s.png" "$data/icons/hicolor/${s}x${s}/apps/undead-haul.png"
done
mkdir -p "$data/applications"
# The entry's command is this folder's executable, quoted as desktop entries quote arguments.
{ grep -v '^Exec=' "$here/undead-haul.desktop"; printf 'Exec="%s"\n' "$here/UndeadHaul"; } > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Undead Haul is in your application menu (entry: $entry)."
