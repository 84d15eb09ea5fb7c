#!/usr/bin/env bash
# Starts Galaksi, installing what it needs first. Arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
exec dotnet run --project src/Galaksi -c Release --no-launch-profile -- "$@"
