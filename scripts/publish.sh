#!/usr/bin/env bash
# The build a player downloads: for each runtime, a self-contained Release build (no .NET needed
# on the player's machine) as a folder and an archive named with the game's version:
#   artifacts/publish/undead-haul-<version>-<runtime>/      and  ….tar.gz (….zip for Windows)
# Usage: scripts/publish.sh [--out DIR] [RUNTIME...]   (default linux-x64; also win-x64, osx-arm64)
set -euo pipefail
cd "$(dirname "$0")/.."

out=artifacts/publish
rids=()
while (($#)); do
    case "$1" in
        --out) out="${2:?--out needs a folder}"; shift 2 ;;
        -h|--help) sed -n '2,5p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        -*) echo "publish: unknown option '$1'" >&2; exit 2 ;;
        *) rids+=("$1"); shift ;;
    esac
done
((${#rids[@]})) || rids=(linux-x64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

# The one version source is Version in Directory.Build.props.
version=$(dotnet msbuild game/Game.csproj -nologo -getProperty:Version)

for rid in "${rids[@]}"; do
    name="undead-haul-$version-$rid"
    dir="$out/$name"
    rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
    echo "publish: $name"
    # From a clean slate: the trimmer reuses its earlier output when only settings changed, so a
    # build made once with other settings would be shipped again. The plain build is not touched.
    rm -rf "game/obj/Release/net10.0/$rid" "game/bin/Release/net10.0/$rid"
    # Trimming, single file and the rest are in the publish profile game/Properties/PublishProfiles/player.pubxml.
    dotnet publish game/Game.csproj -r "$rid" -p:PublishProfile=player -o "$dir" -nologo -v quiet \
        -clp:ErrorsOnly || { echo "publish: $rid failed" >&2; exit 1; }
    case "$rid" in
        linux-*)
            cp packaging/linux/undead-haul.desktop packaging/linux/install-desktop-entry.sh "$dir/"
            chmod +x "$dir/install-desktop-entry.sh" "$dir/UndeadHaul"
            ;;
    esac
    case "$rid" in
        win-*)
            if command -v zip >/dev/null 2>&1; then (cd "$out" && zip -qr "$name.zip" "$name")
            elif command -v python3 >/dev/null 2>&1; then (cd "$out" && python3 -m zipfile -c "$name.zip" "$name/")
            else echo "publish: a Windows archive needs zip or python3 (apt-get install zip)" >&2; exit 1
            fi
            archive="$out/$name.zip"
            ;;
        *)
            tar -C "$out" -czf "$out/$name.tar.gz" "$name"
            archive="$out/$name.tar.gz"
            ;;
    esac
    echo "publish: $archive ($(du -h "$archive" | cut -f1); unpacked $(du -sh "$dir" | cut -f1))"
done
