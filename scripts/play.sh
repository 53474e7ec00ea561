#!/usr/bin/env bash
# Installs what is missing and starts the game; extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project game -c Release -- "$@"
