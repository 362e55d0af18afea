#!/usr/bin/env bash
# The 2,000-box scene drawn by the game and by raylib alone (instanced), in turns on one X server, so both see the
# same machine. Prints each run's work per frame and the ratio of the medians (the game's over the bare program's).
#   usage: bench/boxes-ratio.sh [runs=3] [seconds=8] [WxH=1280x720]
# The game is the ordinary build unless GAME names a published program (what players run), e.g.
#   GAME=/tmp/pub/Brakkon bench/boxes-ratio.sh 3 8
set -euo pipefail
cd "$(dirname "$0")/.."
runs="${1:-3}" seconds="${2:-8}" size="${3:-1280x720}"
if [ -n "${GAME:-}" ]; then
  [ -x "$GAME" ] || { echo "boxes-ratio: GAME=$GAME is not a program" >&2; exit 2; }
  game=$(printf '%q' "$(realpath "$GAME")")
else
  dotnet build src/Brakkon -c Release -v q -nologo >/dev/null
  game="dotnet src/Brakkon/bin/Release/net10.0/Brakkon.dll"
fi
dotnet build bench/Brakkon.BareBoxes -c Release -v q -nologo >/dev/null
bare=bench/Brakkon.BareBoxes/bin/Release/net10.0/Brakkon.BareBoxes.dll
inner=$(cat <<INNER
set -euo pipefail
data=\$(mktemp -d)
for i in \$(seq $runs); do
  BRAKKON_NETWORK=off $game --scene boxes --seconds $seconds --window $size --data-dir "\$data" --report "\$data/r.json" >/dev/null 2>&1
  python3 -c "import json;print('game', json.load(open('\$data/r.json'))['frameMsAvg'])"
  dotnet $bare --seconds $seconds --window $size | python3 -c "import json,sys;print('bare', json.load(sys.stdin)['frameMsAvg'])"
done
rm -rf "\$data"
INNER
)
xvfb-run -a -s "-screen 0 ${size}x24" bash -c "$inner" | python3 -c '
import sys, statistics
runs = {"game": [], "bare": []}
for line in sys.stdin:
    kind, ms = line.split()
    runs[kind].append(float(ms))
    print(f"{kind}: {float(ms):.2f} ms per frame")
g, b = statistics.median(runs["game"]), statistics.median(runs["bare"])
print(f"median game {g:.2f} ms, bare raylib {b:.2f} ms, ratio {g / b:.2f}")
'
