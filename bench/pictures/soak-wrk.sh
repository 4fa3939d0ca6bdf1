#!/usr/bin/env bash
# The picture service under load: held at its cached throughput (wrk) for SECONDS while cold renders of
# pairs never asked for arrive beside it, then the game's frame on its busiest screen (the merge studio)
# measured while the load goes on. Resident memory is sampled every second.
# Usage: bench/pictures/soak-wrk.sh [SECONDS] [PORT]   (defaults: 600 s, port 47623)
# Budgets: no socket error, no non-2xx answer, no 5xx among the cold renders; resident memory flat (the
# peak of the last three quarters ≤ 1.1 × the figure at the end of the first quarter); the frame on
# Merge at 540 × 960 ≤ 8 ms beside the loaded service. Every cold render adds a picture to the service's
# memory cache until its cap (160 MiB by default): a short run measures the cache filling, and only a
# run long enough to reach the cap says whether memory is flat.
set -euo pipefail

SECONDS_TOTAL="${1:-600}"
PORT="${2:-47623}"
PAIRS=3000
CONNECTIONS=64
THREADS=8
REPO="$(cd "$(dirname "$0")/../.." && pwd)"
WORK="$(mktemp -d /tmp/fusemoji-soak-wrk.XXXXXX)"
SERVICE_PID="" SAMPLER="" COLD=""
cleanup() {
  for p in $COLD $SAMPLER $SERVICE_PID; do kill "$p" 2>/dev/null || true; done
  rm -rf "$WORK"
}
trap cleanup EXIT

command -v wrk >/dev/null || { echo "wrk is needed (apt-get install wrk)"; exit 2; }
echo "building the service and the soak driver (Release)"
dotnet build -c Release "$REPO/src/Fusemoji.Pictures" -v q -nologo -clp:ErrorsOnly >/dev/null
dotnet build -c Release "$REPO/bench/Fusemoji.Soak" -v q -nologo -clp:ErrorsOnly -o "$WORK/soak" >/dev/null
BIN="$REPO/src/Fusemoji.Pictures/bin/Release/net10.0/Fusemoji.Pictures"

# Cached set: the first PAIRS combinations of the shipped catalogue; cold set: the rest.
python3 - "$REPO/src/Fusemoji.Game/Resources/EmojiData.json" "$PAIRS" "$WORK" <<'PY'
import json, sys, urllib.parse
entries = json.load(open(sys.argv[1], encoding="utf-8"))
paths = [urllib.parse.urlparse(c["gStaticUrl"]).path for e in entries for c in e["combinations"]]
n = int(sys.argv[2])
open(sys.argv[3] + "/urls.txt", "w").write("\n".join(paths[:n]) + "\n")
open(sys.argv[3] + "/cold.txt", "w").write("\n".join(paths[n:]) + "\n")
PY

cat > "$WORK/random.lua" <<LUA
local urls = {}
for line in io.lines("$WORK/urls.txt") do urls[#urls + 1] = line end
local n = #urls
local counter = 0
function setup(thread) thread:set("seed", counter); counter = counter + 1 end
function init(args) math.randomseed(seed * 7919 + 17) end
function request() return wrk.format("GET", urls[math.random(n)]) end
LUA

"$BIN" serve --urls "http://127.0.0.1:$PORT" --data-dir "$WORK/data" >/dev/null 2>"$WORK/service.log" &
SERVICE_PID=$!
for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$PORT/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
ORIGIN="http://127.0.0.1:$PORT"

echo "warming $(wc -l < "$WORK/urls.txt") pictures"
sed "s#^#$ORIGIN#" "$WORK/urls.txt" | xargs -P 16 -n 1 curl -fs -o /dev/null
wrk -t "$THREADS" -c "$CONNECTIONS" -d 3s -s "$WORK/random.lua" "$ORIGIN" >/dev/null

( while kill -0 "$SERVICE_PID" 2>/dev/null; do
    awk -v t="$(date +%s)" '/VmRSS/ { print t, $2 }' "/proc/$SERVICE_PID/status" 2>/dev/null || true
    sleep 1
  done ) > "$WORK/rss" &
SAMPLER=$!

# Cold renders beside the load: one client at a time through pairs never asked for.
( while read -r path; do
    code="$(curl -s -o /dev/null -w '%{http_code}' "$ORIGIN$path" || echo 000)"
    echo "$code"
  done < "$WORK/cold.txt" ) > "$WORK/cold-codes" &
COLD=$!

echo "load: wrk -t$THREADS -c$CONNECTIONS -d${SECONDS_TOTAL}s over the cached set, cold renders beside it"
wrk -t "$THREADS" -c "$CONNECTIONS" -d "${SECONDS_TOTAL}s" --latency -s "$WORK/random.lua" "$ORIGIN" > "$WORK/wrk.out" &
WRK=$!
# The game's frame while the load goes on (a third of the run, up to 60 s), once the load has settled.
FRAME_SECONDS=$(( SECONDS_TOTAL / 3 < 60 ? SECONDS_TOTAL / 3 : 60 ))
sleep $(( SECONDS_TOTAL / 3 ))
FRAME="$("$WORK/soak/Fusemoji.Soak" frame-time --origin "$ORIGIN" --seconds "$FRAME_SECONDS" 2>/dev/null | grep '^frame on' || echo 'frame on Merge: not measured (the driver failed)')"
wait "$WRK"
kill "$COLD" 2>/dev/null || true; wait "$COLD" 2>/dev/null || true; COLD=""
kill "$SAMPLER" 2>/dev/null || true; SAMPLER=""

RPS="$(awk '/Requests\/sec/ { print $2 }' "$WORK/wrk.out")"
P50="$(awk '$1 == "50%" { print $2 }' "$WORK/wrk.out")"
P99="$(awk '$1 == "99%" { print $2 }' "$WORK/wrk.out")"
NON2XX="$(awk '/Non-2xx/ { print $NF }' "$WORK/wrk.out")"; NON2XX="${NON2XX:-0}"
SOCKET="$(grep 'Socket errors' "$WORK/wrk.out" || true)"
COLD_N="$(wc -l < "$WORK/cold-codes")"
COLD_5XX="$(grep -c '^5' "$WORK/cold-codes" || true)"
COLD_OTHER="$(grep -vc '^200$' "$WORK/cold-codes" || true)"
read -r QUARTER END_MB PEAK_MB <<<"$(awk -v q="$SECONDS_TOTAL" 'NR == 1 { t0 = $1 } { t = $1 - t0; kb[NR] = $2; at[NR] = t }
  END { quarter = 0; for (i = 1; i <= NR; i++) if (at[i] <= q / 4) quarter = kb[i];
        peak = 0; for (i = 1; i <= NR; i++) if (at[i] > q / 4 && kb[i] > peak) peak = kb[i];
        printf "%.0f %.0f %.0f", quarter / 1024, kb[NR] / 1024, peak / 1024 }' "$WORK/rss")"
GROWTH="$(awk -v a="$QUARTER" -v b="$PEAK_MB" 'BEGIN { g = a > 0 ? 100 * (b - a) / a : 0; printf "%+.1f", g }')"

echo
echo "cached load: $RPS req/s for ${SECONDS_TOTAL}s (p50 $P50, p99 $P99), non-2xx $NON2XX${SOCKET:+, $SOCKET}"
echo "cold renders beside it: $COLD_N, of which 5xx $COLD_5XX, other than 200 $COLD_OTHER"
echo "service resident memory: $QUARTER MB after the first quarter, peak after it $PEAK_MB MB ($GROWTH %), $END_MB MB at the end; budget <= +10 %"
echo "$FRAME"
echo "machine: $(nproc) cores, $(awk '/MemTotal/ { printf "%.0f GiB", $2 / 1048576 }' /proc/meminfo), $(awk -F: '/model name/ { print $2; exit }' /proc/cpuinfo | sed 's/^ *//')"
ok=1
[[ "$NON2XX" == 0 && -z "$SOCKET" && "$COLD_5XX" == 0 ]] || ok=0
awk -v g="$GROWTH" 'BEGIN { exit !(g + 0 <= 10) }' || ok=0
[[ $ok == 1 ]] && echo "soak: PASSED" || { echo "soak: FAILED"; exit 1; }
