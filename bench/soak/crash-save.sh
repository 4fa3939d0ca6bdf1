#!/usr/bin/env bash
# Crash safety of the player's record: kills the game with SIGKILL at random moments of a save, KILLS
# times in a row, on a record of ENTRIES collection entries. Each start loads the record the last run
# left and must find it whole: the last save that finished, or the one under way when the kill came.
# Usage: bench/soak/crash-save.sh [KILLS] [ENTRIES]   (defaults: 100 kills, 500 entries)
# Budget: 100 of 100.
set -euo pipefail

KILLS="${1:-100}"
ENTRIES="${2:-500}"
REPO="$(cd "$(dirname "$0")/../.." && pwd)"
WORK="$(mktemp -d /tmp/fusemoji-crash.XXXXXX)"
SAVER_PID=""
cleanup() {
  [[ -n "$SAVER_PID" ]] && kill -9 "$SAVER_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build -c Release "$REPO/bench/Fusemoji.Soak" -v q -nologo -clp:ErrorsOnly >/dev/null
BIN="$REPO/bench/Fusemoji.Soak/bin/Release/net10.0/Fusemoji.Soak"
DATA="$WORK/data"
mkdir -p "$DATA"

# The first launch makes the record and its entries, and saves once.
"$BIN" crash-saver --data-dir "$DATA" --entries "$ENTRIES" --last-saved -1 --once > "$WORK/first.out"
LAST="$(awk '/^SAVED / { g = $2 } END { print g + 0 }' "$WORK/first.out")"
SIZE="$(stat -c %s "$DATA/preferences.json")"
echo "record: $ENTRIES entries, $((SIZE / 1024)) KiB; $KILLS kills"

passed=0 mid_save=0 between=0
start=$(date +%s)
for i in $(seq 1 "$KILLS"); do
  OUT="$WORK/run.out"
  "$BIN" crash-saver --data-dir "$DATA" --entries "$ENTRIES" --last-saved "$LAST" > "$OUT" 2>&1 &
  SAVER_PID=$!
  # Wait for its first save to start, then kill it somewhere in the saves that follow.
  for _ in $(seq 1 600); do
    grep -q '^SAVING ' "$OUT" 2>/dev/null && break
    grep -q '^DAMAGED ' "$OUT" 2>/dev/null && break
    kill -0 "$SAVER_PID" 2>/dev/null || break
    sleep 0.01
  done
  if grep -q '^DAMAGED ' "$OUT"; then
    wait "$SAVER_PID" || true
    SAVER_PID=""
    echo "kill $((i - 1)) left a damaged record: $(grep '^DAMAGED ' "$OUT")"
    exit 1
  fi
  sleep "0.$(printf '%03d' $((RANDOM % 1000)))"
  kill -9 "$SAVER_PID" 2>/dev/null || true
  wait "$SAVER_PID" 2>/dev/null || true
  SAVER_PID=""
  if ! grep -q '^LOADED ' "$OUT"; then
    echo "run $i did not start: $(tail -3 "$OUT")"
    exit 1
  fi
  passed=$((passed + 1))
  LAST="$(awk '/^SAVED / { g = $2 } END { print g + 0 }' "$OUT")"
  [[ "$LAST" == 0 ]] && LAST="$(awk '/^LOADED / { sub("generation=", "", $2); print $2 }' "$OUT")"
  if [[ "$(tail -1 "$OUT")" == SAVING* ]]; then mid_save=$((mid_save + 1)); else between=$((between + 1)); fi
done

# The start after the last kill.
if ! "$BIN" crash-saver --data-dir "$DATA" --entries "$ENTRIES" --last-saved "$LAST" --once > "$WORK/last.out" 2>&1; then
  echo "the start after kill $KILLS found a damaged record: $(grep '^DAMAGED ' "$WORK/last.out" || tail -3 "$WORK/last.out")"
  exit 1
fi
echo "crash safety: $passed of $KILLS kills left a whole record ($mid_save inside a save, $between between saves) in $(( $(date +%s) - start )) s; budget 100 of 100"
