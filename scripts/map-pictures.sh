#!/usr/bin/env bash
# Takes the loading panel's map pictures: each map alone under the run camera, in a real window under Xvfb,
# scaled to 640x360 and written as 8-bit RGB PNGs to data/resources/maps/mapK.png (K = the map's build index).
# Run from the project's root after a Release build. Needs xvfb-run and ImageMagick's convert.
set -euo pipefail
cd "$(dirname "$0")/.."
dll=$(find src/Brakkon/bin/Release -name Brakkon.dll -path '*net10.0*' | head -1)
[ -n "$dll" ] || { echo "build first: dotnet build Brakkon.sln -c Release"; exit 1; }
out=data/resources/maps
mkdir -p "$out"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
for map in 2 3 4; do
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --scene mappicture --map "$map" --seconds 3 \
    --data-dir "$tmp/data$map" --screenshot "$tmp/map$map.png" >/dev/null 2>&1
  convert "$tmp/map$map.png" -resize 640x360 -strip -define png:color-type=2 -define png:bit-depth=8 "PNG24:$out/map$map.png"
  echo "$out/map$map.png"
done
