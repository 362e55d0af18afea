#!/usr/bin/env bash
# Kills headless endless runs with SIGKILL at random moments and checks the preference store after each kill:
# the file is a JSON object of strings, the game opens it without setting it aside or restoring a backup, the
# coins and the best score never go down, and no stored entry disappears. Not run by CI.
#
#   bash scripts/kill-test.sh [KILLS] [SEED]      (defaults: 50 kills, a random seed; run from the repo root)
#
# Every run uses the same data folder, so coins pile up over the runs that end before their kill.
set -u
kills=${1:-50}
seed=${2:-$RANDOM}
RANDOM=$seed

dll=src/Brakkon/bin/Release/net10.0/Brakkon.dll
if [ ! -f "$dll" ]; then
  dotnet build src/Brakkon -c Release -v q >/dev/null || { echo "kill-test: build failed"; exit 1; }
fi

work=$(mktemp -d)
data=$work/data
mkdir -p "$data"
trap 'rm -rf "$work"' EXIT

# Prints "money best keys" for the store in the data folder, or a line starting with "FAIL".
check_store() {
  local report=$work/report.json
  rm -f "$report"
  if [ -e "$data/prefs.json" ]; then
    python3 - "$data/prefs.json" <<'PY' || return 0
import json, sys
def pairs(items):
    for k, v in items:
        if not isinstance(v, str):
            raise ValueError(f"value of {k!r} is not a string")
    return dict(items)
try:
    with open(sys.argv[1], "rb") as f:
        obj = json.loads(f.read().decode("utf-8"), object_pairs_hook=pairs)
    if not isinstance(obj, dict):
        raise ValueError("not an object")
except Exception as e:
    print(f"FAIL prefs.json is not a JSON object of strings: {e}")
    sys.exit(1)
PY
  fi
  if ! dotnet "$dll" --headless --seconds 0 --data-dir "$data" --report "$report" >"$work/check.log" 2>&1; then
    echo "FAIL the game did not open the store: $(tail -n 1 "$work/check.log")"
    return 0
  fi
  if grep -q "Preferences: .* was damaged" "$work/check.log"; then
    echo "FAIL the store was damaged: $(grep -m1 'was damaged' "$work/check.log")"
    return 0
  fi
  python3 - "$report" "$data/prefs.json" <<'PY'
import json, os, sys
r = json.load(open(sys.argv[1]))
keys = sorted(json.load(open(sys.argv[2]))) if os.path.exists(sys.argv[2]) else []
print(r["money"], r["highScore"], ",".join(keys) or "-")
PY
}

prev_money=0
prev_best=0
prev_keys=-
failures=0
paid=0
start=$(date +%s)
for ((i = 1; i <= kills; i++)); do
  delay_ms=$((50 + RANDOM % 2450))
  dotnet "$dll" --headless --start endless --map 4 --autopilot --seed $RANDOM --data-dir "$data" >"$work/run.log" 2>&1 &
  pid=$!
  sleep "$(printf '%d.%03d' $((delay_ms / 1000)) $((delay_ms % 1000)))"
  if kill -9 "$pid" 2>/dev/null; then how=killed; else how=ended; fi
  wait "$pid" 2>/dev/null

  read -r money best keys <<<"$(check_store)"
  problem=""
  if [ "$money" = "FAIL" ]; then
    problem="$best $keys"
  elif [ "$money" -lt "$prev_money" ]; then
    problem="money went down from $prev_money to $money"
  elif [ "$best" -lt "$prev_best" ]; then
    problem="the best score went down from $prev_best to $best"
  elif [ "$prev_keys" != "-" ]; then
    for k in ${prev_keys//,/ }; do
      case ",$keys," in *",$k,"*) ;; *) problem="entry $k disappeared" ;; esac
    done
  fi

  if [ -n "$problem" ]; then
    failures=$((failures + 1))
    echo "kill $i ($how after ${delay_ms} ms): FAIL $problem"
    continue
  fi

  [ "$money" -gt "$prev_money" ] && paid=$((paid + 1))
  printf 'kill %3d (%s after %4d ms): money %6d, best %4d\n' "$i" "$how" "$delay_ms" "$money" "$best"
  prev_money=$money
  prev_best=$best
  prev_keys=$keys
done

damaged=$(find "$data" -name 'prefs.json.damaged-*' | wc -l)
echo "kill-test: $kills kills (seed $seed) in $(($(date +%s) - start)) s: $failures failures, $damaged damaged stores;" \
  "$paid runs paid their coins before the kill; final money $prev_money, best $prev_best"
[ "$failures" -eq 0 ] && [ "$damaged" -eq 0 ]
