#!/usr/bin/env bash
# Installs what Galaksi needs on a fresh Debian/Ubuntu machine and restores the .NET packages.
#   scripts/setup.sh            what the game needs
#   scripts/setup.sh --tests    also what the window tests need (a virtual display and input tools) and what the
#                               package tests need (the packaging tools, Wine for the Windows build)
#   scripts/setup.sh --package  also what scripts/package.sh needs
set -euo pipefail
cd "$(dirname "$0")/.."

want_tests=0 want_package=0
[[ "${1:-}" == "--tests" ]] && want_tests=1 && want_package=1
[[ "${1:-}" == "--package" ]] && want_package=1

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (https://dotnet.microsoft.com/download); 'dotnet' was not found." >&2
  exit 1
fi

# Native libraries the window and sound need; the test tools on top when asked.
pkgs=(libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libasound2)
if [[ $want_tests == 1 ]]; then pkgs+=(xvfb xauth xdotool x11-utils imagemagick wine64 desktop-file-utils file); fi
if [[ $want_package == 1 ]]; then pkgs+=(zip unzip); fi

missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [[ ${#missing[@]} -gt 0 ]]; then
  if command -v apt-get >/dev/null 2>&1; then
    SUDO=""
    [[ $(id -u) -ne 0 ]] && SUDO="sudo"
    echo "setup: installing ${missing[*]}" >&2
    $SUDO apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "setup: please install: ${missing[*]}" >&2
  fi
fi

# A machine without a sound card still gets a (silent) ALSA device, so the audio tests run raylib's real path
# (the game itself passes over that device and runs silent).
if [[ ! -e /dev/snd/pcmC0D0p && ! -e "$HOME/.asoundrc" ]]; then
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc"
fi

dotnet restore Galaksi.slnx --nologo -v q >/dev/null
