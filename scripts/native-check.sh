#!/usr/bin/env bash
# Publishes the natively compiled build for this machine and plays the same seeded runs with it and with the
# ordinary build: the native one must raise nothing and end every run exactly as the ordinary one does.
#   usage: scripts/native-check.sh [publish folder]
set -euo pipefail
cd "$(dirname "$0")/.."
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) rid=linux-x64 ;;
  Linux-aarch64) rid=linux-arm64 ;;
  Darwin-arm64) rid=osx-arm64 ;;
  *) echo "native check: no native target for $(uname -sm); skipped"; exit 0 ;;
esac
out="${1:-$(mktemp -d)/native}"
build_log=$(mktemp)
dotnet publish src/Brakkon -c Release -r "$rid" -o "$out" -v q -nologo >"$build_log" 2>&1 &&
  dotnet build src/Brakkon -c Release -v q -nologo >>"$build_log" 2>&1 ||
  { echo "native check: the builds failed:"; tail -30 "$build_log"; exit 1; }
rm -f "$build_log"
jit=(dotnet src/Brakkon/bin/Release/net10.0/Brakkon.dll)
native=("$out/Brakkon")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export BRAKKON_NETWORK=off

runs=(
  "--autopilot --seconds 200"
  "--start endless --map 2 --autopilot --invulnerable --seconds 120"
  "--start mission --mission 1 --autopilot --seconds 300"
  "--start classic --autopilot --invulnerable --seconds 200"
  "--start seasonal --autopilot --invulnerable --seconds 200"
  "--start missionsmap --seconds 5"
  "--lang ar --autopilot --seconds 60"
)
status=0
for i in "${!runs[@]}"; do
  read -r -a args <<<"${runs[$i]}"
  for kind in jit native; do
    dir="$work/$i-$kind"
    mkdir -p "$dir/data"
    if [ "$kind" = jit ]; then cmd=("${jit[@]}"); else cmd=("${native[@]}"); fi
    "${cmd[@]}" --headless --seed 0 --data-dir "$dir/data" --report "$dir/report.json" "${args[@]}" >/dev/null 2>"$dir/log" ||
      { echo "native check: $kind build failed on: ${runs[$i]}"; tail -5 "$dir/log"; status=1; }
  done
  python3 - "$work/$i-jit/report.json" "$work/$i-native/report.json" "${runs[$i]}" <<'PY' || status=1
import json, sys
jit, native = (json.load(open(p)) for p in sys.argv[1:3])
# Timing fields differ from run to run; everything the game decides must not.
timing = {"wallSeconds", "frameMsAvg", "frameMsMax", "frameMsMaxSteady", "startupMs", "loadFrameMsMax", "loadFrameMs",
          "allocatedBytesPerFrame"}
diff = sorted(k for k in jit.keys() | native.keys() if k not in timing and jit.get(k) != native.get(k))
bad = native["exceptions"] or native["errors"]
print(f"native check: {sys.argv[3]}: " + ("same outcome" if not diff and not bad else
      f"differs in {diff}, exceptions {native['exceptions']}, errors {native['errors']}"))
sys.exit(1 if diff or bad else 0)
PY
done
# The window: every menu screen opened once and a run started, drawn by the native build.
if command -v xvfb-run >/dev/null 2>&1; then
  cat >"$work/screens.json" <<'JSON'
[
 {"at": 1.5, "click": "Shop/MenuCanvas/MissionsButton"},
 {"at": 3.0, "click": "MissionsMapHud/BackButton"},
 {"at": 4.5, "click": "Shop/MenuCanvas/CharacterButton"},
 {"at": 6.0, "click": "CharacterCanvas/CharacterPanel/BackButton"},
 {"at": 7.0, "click": "Shop/MenuCanvas/GiftsButton"},
 {"at": 8.0, "click": "GiftsCanvas/Box/CloseButton"},
 {"at": 8.5, "click": "Shop/MenuCanvas/BestScoresButton"},
 {"at": 9.5, "click": "Shop/MenuCanvas/BestScoresCanvas/Box/CloseButton"},
 {"at": 10.0, "key": "F1", "for": 0.1},
 {"at": 11.0, "press": "Cancel"},
 {"at": 12.0, "click": "Shop/MenuCanvas/Play"},
 {"at": 15.0, "press": "Cancel"}
]
JSON
  mkdir -p "$work/window"
  xvfb-run -a -s "-screen 0 1280x720x24" timeout 90 "${native[@]}" --seconds 16 --data-dir "$work/window" \
    --script "$work/screens.json" --report "$work/window.json" >/dev/null 2>"$work/window.log" || true
  python3 - "$work/window.json" <<'PY' || status=1
import json, sys
try:
    r = json.load(open(sys.argv[1]))
except (OSError, ValueError) as e:
    print(f"native check: the window run left no report ({e})"); sys.exit(1)
ok = not r["exceptions"] and not r["errors"] and r.get("drawCallsPerFrame", 0) > 0
print("native check: window screens: " + ("drawn, nothing raised" if ok else
      f"exceptions {r['exceptions']}, errors {r['errors']}, draw calls {r.get('drawCallsPerFrame')}"))
sys.exit(0 if ok else 1)
PY
fi

[ "$status" -eq 0 ] && echo "native check: passed" || echo "native check: FAILED"
exit "$status"
