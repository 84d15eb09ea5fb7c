#!/usr/bin/env bash
# Runs every test: the headless game tests, the end-to-end runs in a real window on a virtual display, then builds
# the release packages and tries each one as a player would (scripts/package-test.sh).
#   ./test.sh           everything
#   ./test.sh --quick   the headless tests only
set -euo pipefail
cd "$(dirname "$0")"
quick=0
[[ "${1:-}" == "--quick" ]] && quick=1
scripts/setup.sh --tests
dotnet build Galaksi.slnx -c Release --nologo -v q
dotnet test tests/Galaksi.Tests -c Release --no-build --nologo
if [[ $quick == 0 ]]; then
  xvfb-run -a -s "-screen 0 1920x1200x24" dotnet test tests/Galaksi.WindowTests -c Release --no-build --nologo
  scripts/package.sh
  xvfb-run -a -s "-screen 0 1280x720x24" scripts/package-test.sh
fi
