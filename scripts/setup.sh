#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test the game.
# Safe to run again: it only installs what is missing.
set -euo pipefail

need=()
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# X server for headless runs, input injection and screenshots for end-to-end tests,
# the window's properties (xprop, in x11-utils) for the published build's icon check,
# and the GL/X/ALSA libraries raylib loads at run time.
for p in xvfb xauth xdotool x11-utils libgl1 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxi6 \
         libxcursor1 libxinerama1 libasound2; do
    have_pkg "$p" || need+=("$p")
done

if ((${#need[@]})); then
    SUDO=""
    [ "$(id -u)" -eq 0 ] || SUDO="sudo"
    echo "setup: installing ${need[*]}"
    $SUDO apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is required (dotnet not found on PATH)" >&2
    exit 1
fi
