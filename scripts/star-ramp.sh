#!/usr/bin/env bash
# Makes docs/star-heat.png: five stars at heat 0, 25, 50, 75 and 100, side by side, as the game draws them.
#   scripts/star-ramp.sh [QUALITY]    QUALITY 0 LOW, 1 MEDIUM, 2 HIGH (the default)
# Needs a Release build (dotnet build Galaksi.slnx -c Release) and the window-test tools (scripts/setup.sh --tests).
set -euo pipefail
cd "$(dirname "$0")/.."
quality=${1:-2}
game=src/Galaksi/bin/Release/net10.0/galaksi.dll
[[ -f $game ]] || { echo "star-ramp: build first: dotnet build Galaksi.slnx -c Release" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cat > "$work/save.json" <<JSON
{ "format": "galaksi-save", "version": 1, "keys": {
  "kalite": { "type": "int", "value": $quality },
  "para": { "type": "float", "value": 1000 },
  "tutorial": { "type": "string", "value": "gizle" },
  "yildizSayisi": { "type": "int", "value": 5 },
  "yildizSeviyeler": { "type": "string", "value": "Heat 0,100,0,0;Heat 25,100,0,25;Heat 50,100,0,50;Heat 75,100,0,75;Heat 100,100,0,100;" }
} }
JSON
dotnet "$game" save import "$work/save.json" --data-dir "$work/data" >/dev/null

# One picture per star: the camera comes to it, then Right moves on to the next.
cat > "$work/shoot.sh" <<'SHOOT'
#!/usr/bin/env bash
set -euo pipefail
game=$1; work=$2
dotnet "$game" --data-dir "$work/data" --width 1280 --height 720 --scene SampleScene > "$work/game.log" 2>&1 &
pid=$!
for _ in $(seq 1 300); do grep -q "Main scene ready" "$work/game.log" && break; sleep 0.2; done
sleep 1.5
wid=$(xdotool search --name '^Galaksi$' | head -1)
xdotool windowfocus "$wid"
xdotool key --delay 60 Return; sleep 0.8     # collect on the entry panel
xdotool key --delay 60 Tab; sleep 0.5        # hide the panels
for i in 0 1 2 3 4; do
  sleep 2.5
  import -window "$wid" "$work/star-$i.png"
  xdotool key --delay 60 Right
done
kill "$pid"; wait "$pid" 2>/dev/null || true
SHOOT
chmod +x "$work/shoot.sh"
xvfb-run -a -s "-screen 0 1280x720x24" "$work/shoot.sh" "$game" "$work"

# The focused star sits in the middle of the window, its name above it.
for i in 0 1 2 3 4; do convert "$work/star-$i.png" -crop 260x300+510+190 +repage "$work/crop-$i.png"; done
convert "$work"/crop-{0,1,2,3,4}.png +append docs/star-heat.png
echo "star-ramp: wrote docs/star-heat.png"
