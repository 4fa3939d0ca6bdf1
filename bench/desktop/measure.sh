#!/usr/bin/env bash
# Desktop budgets at the default 540 x 960 window, under a virtual display when no display is set:
#   cold start to the first drawn frame    <= 1500 ms
#   steady frame time (drawn frames)       <= 8 ms
#   CPU on an idle screen over 10 s        <= 15 % of one core
#   resident memory on Home, embedded picture service included   <= 180 MB
#     (also given without the window's share: an empty window of the game's kind, measured beside it)
# Usage: bench/desktop/measure.sh [--screen NAME]   (the screen for the frame-time run; default: the start-up path)
#        bench/desktop/measure.sh --memory          (the memory figures only)
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
CONFIGURATION="${CONFIGURATION:-Release}"
FRAME_SCREEN=()
[ "${1:-}" = "--screen" ] && FRAME_SCREEN=(--screen "$2")
MEMORY_ONLY=""
[ "${1:-}" = "--memory" ] && MEMORY_ONLY=1

BUILD_LOG="$(mktemp)"
if ! dotnet build "$ROOT/src/Fusemoji.Desktop" -c "$CONFIGURATION" -nologo -v q >"$BUILD_LOG" 2>&1 \
  || ! dotnet build "$ROOT/bench/desktop/WindowShare" -c "$CONFIGURATION" -nologo -v q >>"$BUILD_LOG" 2>&1; then
  echo "$(basename "$0"): the desktop build failed:"; grep -E "error|Error" "$BUILD_LOG" | sort -u | head -n 20; exit 1
fi
rm -f "$BUILD_LOG"
DLL="$ROOT/src/Fusemoji.Desktop/bin/$CONFIGURATION/net10.0/Fusemoji.Desktop.dll"
SHARE_DLL="$ROOT/bench/desktop/WindowShare/bin/$CONFIGURATION/net10.0/Fusemoji.WindowShare.dll"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

# Runs the game with a display; writes the game's pid to $WORK/pid before it starts.
game() {
  local cmd="echo \$\$ > '$WORK/pid'; exec dotnet '$DLL' $*"
  if [ -n "${DISPLAY:-}" ]; then sh -c "$cmd"
  else xvfb-run -a -s "-screen 0 1280x1024x24" sh -c "$cmd"; fi
}

verdict() { awk -v v="$1" -v b="$2" 'BEGIN { print (v <= b) ? "within budget" : "OVER BUDGET" }'; }

if [ -z "$MEMORY_ONLY" ]; then
# 1. Cold start: a fresh data folder each time; the screenshot run quits right after the first frame.
starts=()
for i in 1 2 3; do
  rm -rf "$WORK/cold"
  game --data-dir "$WORK/cold" --screenshot "$WORK/cold.png" --after 0 >/dev/null 2>&1
  starts+=("$(grep -o 'first frame drawn after [0-9]*' "$WORK/cold/fusemoji.log" | grep -o '[0-9]*$')")
done
cold=$(printf '%s\n' "${starts[@]}" | sort -n | sed -n 2p)
printf '%-44s %8s ms   budget %6s ms   %s   (runs: %s)\n' "cold start to first drawn frame (median)" "$cold" 1500 "$(verdict "$cold" 1500)" "${starts[*]}"

# 2. Steady frame time: every frame drawn, figures from the host's own stats (first second left out).
rm -rf "$WORK/frames"
game --data-dir "$WORK/frames" "${FRAME_SCREEN[@]}" --redraw-always --stats --screenshot "$WORK/frames.png" --after 10 >/dev/null 2>&1
stats=$(grep -o 'frame stats: .*' "$WORK/frames/fusemoji.log")
mean=$(sed -E 's/.*work mean ([0-9.]+) ms.*/\1/' <<<"$stats")
p95=$(sed -E 's/.*p95 ([0-9.]+) ms.*/\1/' <<<"$stats")
split=$(sed -E 's/.*\((step .*)\)$/\1/' <<<"$stats")
printf '%-44s %8s ms   budget %6s ms   %s   (p95 %s ms; %s)\n' "steady frame time, mean of drawn frames" "$mean" 8 "$(verdict "$mean" 8)" "$p95" "$split"

# 3. Idle CPU: let start-up settle, then count the process's CPU ticks over 10 s; end it with SIGTERM.
rm -rf "$WORK/idle" "$WORK/pid"
game --data-dir "$WORK/idle" >/dev/null 2>&1 &
runner=$!
for _ in $(seq 100); do [ -s "$WORK/pid" ] && break; sleep 0.1; done
pid=$(cat "$WORK/pid")
sleep "${IDLE_SETTLE:-8}"
ticks() { awk '{ print $14 + $15 }' "/proc/$pid/stat"; }
t0=$(ticks); sleep 10; t1=$(ticks)
hz=$(getconf CLK_TCK)
idle=$(awk -v a="$t0" -v b="$t1" -v hz="$hz" 'BEGIN { printf "%.1f", (b - a) / hz / 10 * 100 }')
kill -TERM "$pid"
wait "$runner" && code=0 || code=$?
printf '%-44s %8s %%    budget %6s %%    %s   (ended by SIGTERM with exit code %s)\n' "CPU on an idle screen, one core" "$idle" 15 "$(verdict "$idle" 15)" "$code"
grep -q "quitting: SIGTERM" "$WORK/idle/fusemoji.log" || echo "warning: the SIGTERM quit line is missing from the log"
fi

# 4. Resident memory on Home with the embedded picture service, as a player starts the game (consent
#    already answered, so Home is what shows) and leaves it there; ended by SIGTERM, so no screenshot's
#    encoding is counted. The game's own line says what holds it. In a private network namespace when
#    the system allows one, so the service gets its usual port even while another copy runs on this machine.
rm -rf "$WORK/rss" "$WORK/pid"; mkdir -p "$WORK/rss"
printf '{\n  "fm.ads.consent.choice": "NonPersonalised",\n  "fm.ads.consent.answeredAt": "%s"\n}\n' "$(date -u +%Y-%m-%dT%H:%M:%S.0000000+00:00)" > "$WORK/rss/preferences.json"
printf "echo \$\$ > '%s'\nexec dotnet '%s' --data-dir '%s' --stats\n" "$WORK/pid" "$DLL" "$WORK/rss" > "$WORK/rss.sh"
if unshare -rn true 2>/dev/null; then
  unshare -rn sh -c "ip link set lo up 2>/dev/null || true; xvfb-run -a -s '-screen 0 1280x1024x24' sh '$WORK/rss.sh'" >/dev/null 2>&1 &
elif [ -n "${DISPLAY:-}" ]; then sh "$WORK/rss.sh" >/dev/null 2>&1 &
else xvfb-run -a -s "-screen 0 1280x1024x24" sh "$WORK/rss.sh" >/dev/null 2>&1 &
fi
runner=$!
for _ in $(seq 100); do [ -s "$WORK/pid" ] && break; sleep 0.1; done
sleep "${RSS_SETTLE:-15}"
kill -TERM "$(cat "$WORK/pid")"
wait "$runner" || true
line=$(grep -o 'memory: resident .*' "$WORK/rss/fusemoji.log" | tail -n 1 || true)
service=$(grep -o 'picture service: .*' "$WORK/rss/fusemoji.log" | head -n 1 || true)
rss=$(sed -E 's/memory: resident ([0-9]+) MB.*/\1/' <<<"$line")
printf '%-44s %8s MB   budget %6s MB   %s   (%s)\n' "resident memory on Home" "$rss" 180 "$(verdict "$rss" 180)" "$service"
echo "  $line"

# The window's share: the same frame drawn with and without the game's window around it. On a machine
# without a GPU the window's graphics driver is a software GL, much of which a real driver does not load.
without=$(dotnet "$SHARE_DLL" 5 | grep -o 'resident [0-9]*' | grep -o '[0-9]*$')
if [ -n "${DISPLAY:-}" ]; then with=$(dotnet "$SHARE_DLL" --window 5)
else with=$(xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$SHARE_DLL" --window 5); fi
with=$(grep -o 'resident [0-9]*' <<<"$with" | grep -o '[0-9]*$')
share=$((with - without))
printf '%-44s %8s MB   budget %6s MB   %s   (the window'"'"'s share %s MB: an empty window %s MB, no window %s MB)\n' \
  "resident memory on Home, less the window's" "$((rss - share))" 180 "$(verdict "$((rss - share))" 180)" "$share" "$with" "$without"
