#!/usr/bin/env bash
# Checks the packages in dist/ (scripts/package.sh builds them) the way a player gets them: each one unpacked into a
# temporary folder and started, headless and in a window, with no .NET SDK on the PATH; the Windows build under
# Wine; the macOS bundles, which this machine cannot run, by their structure and the architecture of their code.
# Needs a display for the window runs: ./test.sh runs it under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
dist="$root/dist"
tmp=$(mktemp -d)
wine=""
cleanup() {
  [[ -n "${WINEPREFIX:-}" ]] && WINEPREFIX="$WINEPREFIX" "$(dirname "$wine")/wineserver" -k 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

passed=0 failed=0
ok() { echo "package test: ok: $*"; passed=$((passed + 1)); }
bad() { echo "package test: FAILED: $*" >&2; failed=$((failed + 1)); }
# Runs a check quietly; a failed one shows what it printed.
check() {
  local what=$1; shift
  if "$@" >"$tmp/check.out" 2>&1; then ok "$what"; else bad "$what"; tail -n 20 "$tmp/check.out" >&2; fi
}

[[ -n "${DISPLAY:-}" ]] || { echo "package test: no display (run under xvfb-run)" >&2; exit 1; }
for f in "galaksi_${version}_amd64.deb" "galaksi-$version-linux-x64.tar.gz" "galaksi-$version-win-x64.zip" \
  "galaksi-$version-osx-arm64.zip" "galaksi-$version-osx-x64.zip"; do
  [[ -f "$dist/$f" ]] || { echo "package test: $dist/$f is missing (run scripts/package.sh)" >&2; exit 1; }
done

# The game as a player's machine runs it: a clean environment whose PATH holds no dotnet, a fresh home.
home="$tmp/home"
mkdir -p "$home"
[[ -f "$HOME/.asoundrc" ]] && cp "$HOME/.asoundrc" "$home/"
# Every run is bounded: a hung game fails its check instead of the whole test run.
player() {
  timeout -k 10 180 env -i PATH=/nonexistent HOME="$home" LANG=C.UTF-8 DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$@"
}
# The game's own error lines ("04:01:10.457 error: ..."), not a library's words quoted in an info line.
error_line='^[0-9:.]+ error: '
json_number() { python3 -c 'import json,sys; v=json.load(open(sys.argv[1])).get(sys.argv[2]); print(v if isinstance(v,(int,float)) else "")' "$1" "$2" 2>/dev/null; }

# Headless, in a window, the save tools, and that the install folder is left as it was.
runs() {
  local name=$1 exe=$2 dir=$3 data="$tmp/data-$1"
  local before
  mkdir -p "$data/w"
  before=$(cd "$dir" && find . -printf '%p %s %T@\n' | sort | md5sum)
  check "$name: --version prints $version" test "$(player "$exe" --version)" == "galaksi $version"
  check "$name: headless run on a fresh data folder" player "$exe" --headless --scene SampleScene --seconds 3 --data-dir "$data/h"
  check "$name: headless run reached the main scene" grep -q "Main scene ready" "$data/h/galaksi.log"
  # A robot plays for two minutes of game time (purchases, meteor runs): the trimmed build must have kept all it uses.
  check "$name: headless autoplay" player "$exe" --headless --scene SampleScene --autoplay 7 --seconds 120 --verbose --data-dir "$data/a"
  check "$name: the robot bought and hit meteors" grep -q "meteor hit" "$data/a/galaksi.log"
  check "$name: save export" player "$exe" save export "$data/save.json" --data-dir "$data/h"
  check "$name: the export holds the money" grep -q '"para"' "$data/save.json"
  check "$name: save import of that export" player "$exe" save import "$data/save.json" --data-dir "$data/h"
  check "$name: window run" player "$exe" --scene SampleScene --seconds 6 --width 1280 --height 720 --stats "$data/w/stats.json" --data-dir "$data/w"
  local drawn
  drawn=$(json_number "$data/w/stats.json" framesDrawn)
  check "$name: the window drew frames (${drawn:-none})" test "${drawn:-0}" -gt 50
  check "$name: the window reached the main scene" grep -q "Main scene ready" "$data/w/galaksi.log"
  check "$name: no errors logged" test -z "$(grep -hE "$error_line" "$data"/*/galaksi.log)"
  check "$name: nothing written into the install folder" test "$(cd "$dir" && find . -printf '%p %s %T@\n' | sort | md5sum)" == "$before"
}

# ------------------------------------------------------------------ Debian package
deb="$dist/galaksi_${version}_amd64.deb"
field() { dpkg-deb -f "$deb" "$1"; }
check "deb: name, version and architecture" test "$(field Package) $(field Version) $(field Architecture)" == "galaksi $version amd64"
depends=$(field Depends)
for lib in libgl1 libx11-6 libasound2; do
  check "deb: depends on $lib" grep -q "\b$lib\b" <<<"$depends"
done
# Without maintainer scripts dpkg removes exactly the files it installed; the game keeps its save in the player's home.
check "deb: no maintainer scripts" test "$(dpkg-deb --ctrl-tarfile "$deb" | tar -t | sed 's:^\./::' | grep -v '^$' | sort | tr '\n' ' ')" == "control md5sums "
droot="$tmp/deb"
dpkg-deb -x "$deb" "$droot"
check "deb: galaksi on the PATH points at /opt/galaksi" test "$(readlink "$droot/usr/bin/galaksi")" == /opt/galaksi/galaksi
desktop="$droot/usr/share/applications/galaksi.desktop"
if command -v desktop-file-validate >/dev/null; then check "deb: the desktop entry is valid" desktop-file-validate "$desktop"; fi
for key in '^Name=Galaksi$' '^Comment=.' '^Icon=galaksi$' '^Exec=galaksi$' '^Categories=.*\bGame;' '^Type=Application$'; do
  check "deb: desktop entry has $key" grep -Eq "$key" "$desktop"
done
for n in 64 256; do
  check "deb: ${n}x$n icon" grep -q "PNG image data, $n x $n" <<<"$(file "$droot/usr/share/icons/hicolor/${n}x$n/apps/galaksi.png")"
done
# Every PNG of the icon decodes whole (checksums and compressed data), not just its header.
png_ok() {
  python3 - "$@" <<'P'
import struct, sys, zlib
for path in sys.argv[1:]:
    d = open(path, "rb").read()
    assert d[:8] == b"\x89PNG\r\n\x1a\n", path
    i, idat, w = 8, b"", 0
    while i < len(d):
        n, = struct.unpack(">I", d[i:i + 4]); t = d[i + 4:i + 8]
        assert struct.unpack(">I", d[i + 8 + n:i + 12 + n])[0] == zlib.crc32(d[i + 4:i + 8 + n]), path
        if t == b"IHDR": w, h = struct.unpack(">II", d[i + 8:i + 16])
        if t == b"IDAT": idat += d[i + 8:i + 8 + n]
        i += 12 + n
    assert len(zlib.decompress(idat)) == h * (1 + 4 * w), path
P
}
check "deb: every icon decodes" png_ok "$droot"/usr/share/icons/hicolor/*/apps/galaksi.png
copyright="$droot/usr/share/doc/galaksi/copyright"
for what in raylib GLFW miniaudio Raylib-cs SQLite SQLitePCLRaw Microsoft.Data.Sqlite DejaVu '.NET Foundation' 'Apache License'; do
  check "deb: copyright covers $what" grep -qF "$what" "$copyright"
done
runs deb "$droot/opt/galaksi/galaksi" "$droot/opt/galaksi"
# Where the save lives when no folder is given.
player "$droot/opt/galaksi/galaksi" --headless --seconds 1 >/dev/null 2>&1 || true
check "deb: the save goes to ~/.local/share/galaksi" test -f "$home/.local/share/galaksi/galaksi.db"

# ------------------------------------------------------------------ Linux archive
troot="$tmp/tar"
mkdir -p "$troot"
tar -C "$troot" -xzf "$dist/galaksi-$version-linux-x64.tar.gz"
check "tar.gz: one folder galaksi-$version" test "$(ls "$troot")" == "galaksi-$version"
check "tar.gz: licences included" grep -qF "SQLitePCLRaw" "$troot/galaksi-$version/COPYRIGHT.txt"
runs tar.gz "$troot/galaksi-$version/galaksi" "$troot/galaksi-$version"

# ------------------------------------------------------------------ Windows archive, under Wine
wroot="$tmp/win"
mkdir -p "$wroot"
(cd "$wroot" && unzip -q "$dist/galaksi-$version-win-x64.zip")
exe="$wroot/Galaksi/galaksi.exe"
check "zip (win): Galaksi/galaksi.exe" test -f "$exe"
pe() { python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(); pe=struct.unpack_from("<I",d,0x3c)[0]; print(struct.unpack_from("<H",d,pe+0x5c)[0])' "$1"; }
check "zip (win): a windowed program (no console window of its own)" test "$(pe "$exe")" == 2
check "zip (win): the game's icon is in galaksi.exe" python3 -c 'import sys; sys.exit(open(sys.argv[1],"rb").read().find(open(sys.argv[2],"rb").read()) < 0)' "$exe" "$root/artifacts/package/icon/galaksi-256.png"
wine=$(command -v wine64 || true)
[[ -z "$wine" && -x /usr/lib/wine/wine64 ]] && wine=/usr/lib/wine/wine64
if [[ -z "$wine" ]]; then
  bad "zip (win): Wine is not installed (scripts/setup.sh --tests installs it)"
else
  export WINEPREFIX="$tmp/wine"
  winrun() {
    timeout -k 10 180 env -i PATH=/nonexistent HOME="$home" LANG=C.UTF-8 DISPLAY="$DISPLAY" ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} \
      WINEPREFIX="$WINEPREFIX" WINEDEBUG=-all ${WINEDLLOVERRIDES:+WINEDLLOVERRIDES="$WINEDLLOVERRIDES"} "$wine" "$@"
  }
  # A fresh prefix, made without Wine's offers to download its Mono and Gecko. The game runs without that
  # override: with mscoree turned off, Wine will not load the .NET libraries that are plain IL. A crash must not
  # wait for someone to close Wine's crash dialog.
  WINEDLLOVERRIDES="mscoree,mshtml=" winrun wineboot -i >/dev/null 2>&1 || true
  winrun reg add 'HKCU\Software\Wine\WineDbg' /v ShowCrashDialog /t REG_DWORD /d 0 /f >/dev/null 2>&1 || true
  wdata="Z:${tmp//\//\\}\\wdata"
  mkdir -p "$tmp/wdata"
  check "win: --version prints $version" test "$(winrun "$exe" --version | tr -d '\r')" == "galaksi $version"
  check "win: headless run, a robot playing" winrun "$exe" --headless --scene SampleScene --autoplay 7 --seconds 60
  appdata=$(find "$WINEPREFIX/drive_c/users" -path '*/AppData/Roaming/Galaksi/galaksi.db' | head -1)
  check "win: the save goes to %APPDATA%\\Galaksi" test -n "$appdata"
  check "win: save export prints the save" grep -q '"galaksi-save"' <<<"$(winrun "$exe" save export)"
  check "win: window run" winrun "$exe" --scene SampleScene --seconds 8 --width 1280 --height 720 --stats "$wdata\\stats.json" --data-dir "$wdata"
  drawn=$(json_number "$tmp/wdata/stats.json" framesDrawn)
  check "win: the window drew frames (${drawn:-none})" test "${drawn:-0}" -gt 50
  check "win: the window reached the main scene" grep -q "Main scene ready" "$tmp/wdata/galaksi.log"
  # raylib's Windows library hands out its loader's OpenGL entries as the Linux one does: the same ways of drawing.
  check "win: stars, planets and orbit lines drawn the fast way" grep -q "drawing: stars as instances, planets as instances, orbit lines in one draw, frames handed to the driver before the swap" "$tmp/wdata/galaksi.log"
  # A window asked as tall as the screen cannot keep that height with its title bar: drawn at the height asked
  # for, the picture's top would be cut off.
  screen_h=$(xwininfo -root | sed -n 's/^ *Height: //p')
  drawn_h=$(sed -n 's/.* window: [0-9]*x\([0-9]*\) at a display scale.*/\1/p' "$tmp/wdata/galaksi.log" | tail -1)
  check "win: the window fits the screen with its frame (${drawn_h:-?} of $screen_h rows)" test "${drawn_h:-9999}" -lt "$screen_h"
  check "win: no errors logged" test -z "$(grep -hE "$error_line" "$tmp/wdata/galaksi.log" ${appdata:+"$(dirname "$appdata")/galaksi.log"})"
fi

# ------------------------------------------------------------------ macOS bundles (structure only)
for arch in arm64 x64; do
  mroot="$tmp/mac-$arch"
  mkdir -p "$mroot"
  zip="$dist/galaksi-$version-osx-$arch.zip"
  (cd "$mroot" && unzip -q "$zip")
  app="$mroot/Galaksi.app/Contents"
  machine=$([[ $arch == arm64 ]] && echo arm64 || echo x86_64)
  check "mac $arch: Info.plist names the executable, icon and version" python3 - "$app/Info.plist" "$version" <<'E'
import plistlib, sys
p = plistlib.load(open(sys.argv[1], "rb"))
ok = (p["CFBundleExecutable"] == "galaksi" and p["CFBundleIconFile"] == "galaksi.icns" and p["CFBundlePackageType"] == "APPL"
      and p["CFBundleShortVersionString"] == sys.argv[2] and p["CFBundleIdentifier"])
sys.exit(0 if ok else 1)
E
  check "mac $arch: the executable is marked executable in the zip" grep -q '^-rwx' <<<"$(zipinfo "$zip" Galaksi.app/Contents/MacOS/galaksi)"
  check "mac $arch: the icon" grep -q "Mac OS X icon" <<<"$(file "$app/Resources/galaksi.icns")"
  for bin in galaksi libraylib.dylib libe_sqlite3.dylib libcoreclr.dylib; do
    check "mac $arch: $bin is $machine code" grep -q "Mach-O 64-bit .*$machine" <<<"$(file "$app/MacOS/$bin")"
  done
  check "mac $arch: the fonts" test -f "$app/MacOS/assets/fonts/DejaVuSans.ttf"
  check "mac $arch: licences included" grep -qF "SQLitePCLRaw" "$app/Resources/COPYRIGHT.txt"
done

echo "package tests: $passed passed, $failed failed"
[[ $failed == 0 ]]
