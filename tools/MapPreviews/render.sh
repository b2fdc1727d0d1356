#!/usr/bin/env bash
# Renders the map choice's pictures from the locations themselves: each location is opened in the game's
# window (a virtual display when there is none), the view from the arrival is kept, and the picture is
# written to assets/MapPreviews/<n>_<scene>.png, n being the map's place in the map choice.
# The middle of the view is kept, clear of the on-screen controls (ImageMagick, /usr/bin/convert, crops it).
# Re-run it after a location changes: bash tools/MapPreviews/render.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="$root/assets/MapPreviews"
mkdir -p "$out"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
# A port nobody else uses: the run needs no room server, only the location.
port=$(( 20000 + RANDOM % 20000 ))
run=(dotnet run -c Release --project "$root/src/Desktop" --)
wrap=()
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s "-screen 0 1280x720x24"); fi
export ALSA_CONFIG_PATH="$root/.ci/asound.conf"
# The locations in the map choice's order, from the game's one list of them (src/Game/location/Locations.cs).
scenes=$(sed -n 's/^ *new("\([^"]*\)", "[^"]*", \([0-9]*\)),.*$/\2 \1/p' "$root/src/Game/location/Locations.cs" | sort -n | cut -d' ' -f2)
n=1
for scene in $scenes; do
  script="$root/tools/MapPreviews/$scene.txt"
  args=(--scene "$scene" --size 1280x720 --data-dir "$data" --server "127.0.0.1:$port" --seed 1 --room PREVIEW)
  if [ -f "$script" ]; then args+=(--input "$script"); fi
  if [ ! -f "$root/assets/Locations/$scene.json" ]; then
    echo "$scene has no plan file: no picture"
  elif "${wrap[@]}" "${run[@]}" "${args[@]}" --seconds 4 --screenshot "$data/view.png"; then
    /usr/bin/convert "$data/view.png" -crop 660x440+310+110 +repage -resize 540x360 "$out/${n}_$scene.png"
  else
    echo "$scene is not in this build: no picture"
  fi
  n=$((n + 1))
done
