#!/usr/bin/env bash
# Builds every release package of Galaksi into dist/:
#   galaksi_VERSION_amd64.deb         Debian and Ubuntu (apt install ./galaksi_VERSION_amd64.deb)
#   galaksi-VERSION-linux-x64.tar.gz  any 64-bit Linux: unpack and run galaksi
#   galaksi-VERSION-win-x64.zip       Windows: unpack and run galaksi.exe
#   galaksi-VERSION-osx-arm64.zip     macOS on Apple silicon: Galaksi.app
#   galaksi-VERSION-osx-x64.zip       macOS on Intel: Galaksi.app
# Each holds the game with its own .NET runtime, so a player needs no SDK. Publishing is incremental: a second run
# with nothing changed only packs again.
#   scripts/package.sh            all five
#   scripts/package.sh linux-x64  only the packages of the given targets (linux-x64, win-x64, osx-arm64, osx-x64)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

all_rids=(linux-x64 win-x64 osx-arm64 osx-x64)
rids=("$@")
[[ ${#rids[@]} -eq 0 ]] && rids=("${all_rids[@]}")
for r in "${rids[@]}"; do
  [[ " ${all_rids[*]} " == *" $r "* ]] || { echo "package: unknown target '$r' (targets: ${all_rids[*]})" >&2; exit 2; }
done

scripts/setup.sh --package

version=$(dotnet msbuild src/Galaksi/Galaksi.csproj -getProperty:Version -nologo)
work="$root/artifacts/package"
dist="$root/dist"
mkdir -p "$work" "$dist"
log="$work/logs"
mkdir -p "$log"
echo "package: Galaksi $version for ${rids[*]}"

# What a release build is (its own runtime, trimmed, compiled ahead of time) is set in src/Galaksi/Galaksi.csproj.
props=(-c Release -p:GalaksiRelease=true)

# One restore and one build of the shared libraries first: the publishes below then run side by side without
# writing the same files.
dotnet restore src/Galaksi/Galaksi.csproj --nologo -v q -p:GalaksiRelease=true >"$log/restore.txt" 2>&1 \
  || { cat "$log/restore.txt" >&2; exit 1; }
dotnet build src/Galaksi.Game/Galaksi.Game.csproj -c Release --nologo -v q >"$log/build.txt" 2>&1 || { cat "$log/build.txt" >&2; exit 1; }
dotnet run --project tools/Galaksi.Icon -c Release -- "$work/icon" >"$log/icon.txt" 2>&1 || { cat "$log/icon.txt" >&2; exit 1; }
icon="$work/icon"

pids=()
for r in "${rids[@]}"; do
  # A publish adds to its folder and never removes: start each from an empty one.
  rm -rf "$work/publish/$r"
  extra=()
  [[ $r == win-* ]] && extra+=("-p:ApplicationIcon=$icon/galaksi.ico")
  dotnet publish src/Galaksi/Galaksi.csproj "${props[@]}" -r "$r" --no-restore -p:BuildProjectReferences=false \
    "${extra[@]}" -o "$work/publish/$r" --nologo -v q >"$log/publish-$r.txt" 2>&1 &
  pids+=($!)
done
failed=0
for i in "${!pids[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "package: publishing ${rids[$i]} failed:" >&2
    cat "$log/publish-${rids[$i]}.txt" >&2
    failed=1
  fi
done
[[ $failed == 0 ]] || exit 1

# What a player never uses: the alternative garbage collectors, the tracing bridge, the debugger's helpers and the
# crash-dump writer, and any symbol files (our own are embedded in the assemblies for readable stack traces).
prune() {
  find "$1" -maxdepth 1 \( -name 'libclrgc*.so' -o -name 'clrgc*.dll' -o -name 'libcoreclrtraceptprovider.so' \
    -o -name '*mscordaccore*' -o -name '*mscordbi*' -o -name 'createdump*' -o -name '*.pdb' \
    -o -name 'Microsoft.DiaSymReader.Native.*.dll' \) -delete
}

# A target's published game, pruned, copied into a package's folder.
place() {
  prune "$work/publish/$1"
  mkdir -p "$2"
  cp -a "$work/publish/$1/." "$2/"
}

# The licence texts of everything the packages ship: ours, the fonts', and the .NET runtime's own notices, taken
# from the runtime pack the build used.
nuget=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
copyright() {
  local rid=$1 runtime
  runtime=$(sed -n 's/.*"version": "\([^"]*\)".*/\1/p' "$work/publish/$rid/galaksi.runtimeconfig.json" | head -1)
  local pack="$nuget/microsoft.netcore.app.runtime.$rid/$runtime"
  [[ -f "$pack/LICENSE.TXT" && -f "$pack/THIRD-PARTY-NOTICES.TXT" ]] || { echo "package: no licence texts in $pack" >&2; return 1; }
  local line=-----------------------------------------------------------------------------
  cat packaging/copyright.head
  for f in packaging/licenses/*.txt; do printf '\n%s\n' "$line"; cat "$f"; done
  printf '\n%s\nDejaVu fonts\n' "$line"; cat assets/fonts/LICENSE-DejaVu.txt
  printf '\n%s\n.NET %s runtime\n' "$line" "$runtime"; cat "$pack/LICENSE.TXT"
  printf '\n%s\nThird-party notices of the .NET runtime\n' "$line"; cat "$pack/THIRD-PARTY-NOTICES.TXT"
}

pack_linux() {
  # The archive: one folder to unpack anywhere.
  local stage="$work/stage/tar/galaksi-$version"
  rm -rf "$work/stage/tar"
  place linux-x64 "$stage"
  cp "$icon/galaksi-256.png" "$stage/galaksi.png"
  copyright linux-x64 >"$stage/COPYRIGHT.txt"
  tar -C "$work/stage/tar" --owner=0 --group=0 --sort=name -czf "$dist/galaksi-$version-linux-x64.tar.gz" "galaksi-$version"

  # The Debian package.
  local deb="$work/stage/deb"
  rm -rf "$deb" && mkdir -p "$deb/DEBIAN" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/doc/galaksi"
  place linux-x64 "$deb/opt/galaksi"
  ln -s /opt/galaksi/galaksi "$deb/usr/bin/galaksi"
  for n in 16 32 48 64 128 256 512; do
    mkdir -p "$deb/usr/share/icons/hicolor/${n}x${n}/apps"
    cp "$icon/galaksi-$n.png" "$deb/usr/share/icons/hicolor/${n}x${n}/apps/galaksi.png"
  done
  cp packaging/galaksi.desktop "$deb/usr/share/applications/galaksi.desktop"
  copyright linux-x64 >"$deb/usr/share/doc/galaksi/copyright"
  find "$deb" -type d -exec chmod 755 {} +
  find "$deb/opt" "$deb/usr/share" -type f -exec chmod 644 {} +
  chmod 755 "$deb/opt/galaksi/galaksi"
  local size
  size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
  sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" packaging/debian-control >"$deb/DEBIAN/control"
  (cd "$deb" && find opt usr -type f -exec md5sum {} + | sort -k2 >DEBIAN/md5sums)
  dpkg-deb --root-owner-group -Zxz --build "$deb" "$dist/galaksi_${version}_amd64.deb" >/dev/null
}

pack_windows() {
  local stage="$work/stage/win"
  rm -rf "$stage"
  place win-x64 "$stage/Galaksi"
  copyright win-x64 | sed 's/\r*$/\r/' >"$stage/Galaksi/COPYRIGHT.txt"
  rm -f "$dist/galaksi-$version-win-x64.zip"
  (cd "$stage" && zip -qr -X "$dist/galaksi-$version-win-x64.zip" Galaksi)
}

pack_mac() {
  local r=$1 stage="$work/stage/$1"
  local app="$stage/Galaksi.app/Contents"
  rm -rf "$stage" && mkdir -p "$app/Resources"
  place "$r" "$app/MacOS"
  chmod 755 "$app/MacOS/galaksi"
  cp "$icon/galaksi.icns" "$app/Resources/galaksi.icns"
  sed -e "s/@VERSION@/$version/g" packaging/Info.plist >"$app/Info.plist"
  printf 'APPL????' >"$app/PkgInfo"
  copyright "$r" >"$app/Resources/COPYRIGHT.txt"
  rm -f "$dist/galaksi-$version-$r.zip"
  (cd "$stage" && zip -qry -X "$dist/galaksi-$version-$r.zip" Galaksi.app)
}

for r in "${rids[@]}"; do
  case $r in
    linux-x64) pack_linux ;;
    win-x64) pack_windows ;;
    osx-*) pack_mac "$r" ;;
  esac
done

for f in "$dist"/*"$version"*; do
  printf 'package: %-40s %6s\n' "$(basename "$f")" "$(du -h "$f" | cut -f1)"
done
