#!/usr/bin/env bash
# Cold renders per second with one client and with sixteen, each over pairs the service has never
# rendered (a fresh cache folder every run), through HTTP on loopback.
# Usage: [PORT=47685] bench/pictures/cold-scaling.sh   (wrk walks the catalogue's pairs, none asked for twice)
# Budget: the sixteen-client rate >= 0.85 x (cores, at most 15) x the one-client rate.
set -euo pipefail

PORT="${PORT:-47685}"
REPO="$(cd "$(dirname "$0")/../.." && pwd)"
WORK="$(mktemp -d /tmp/fusemoji-cold.XXXXXX)"
SERVICE_PID=""
cleanup() {
  [[ -n "$SERVICE_PID" ]] && kill "$SERVICE_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

command -v wrk >/dev/null || { echo "installing wrk"; apt-get update -qq && apt-get install -y -qq wrk >/dev/null; }

echo "building the service (Release)"
dotnet build -c Release "$REPO/src/Fusemoji.Pictures" -v q -nologo >/dev/null
BIN="$REPO/src/Fusemoji.Pictures/bin/Release/net10.0/Fusemoji.Pictures"
grep -o '"gStaticUrl":"[^"]*"' "$REPO/src/Fusemoji.Game/Resources/EmojiData.json" | cut -d'"' -f4 \
  | sed "s#^http://[^/]*#http://127.0.0.1:$PORT#" | awk '!seen[$0]++' > "$WORK/urls.txt"
# A pair is listed under both of its emoji: each address once, or its second request is a cached one.
COUNT="$(wc -l < "$WORK/urls.txt")"
CLIENTS_MAX=16

# Walks the addresses in order, every connection its own stride, so no pair is asked for twice.
cat > "$WORK/walk.lua" <<LUA
local urls = {}
for line in io.lines("$WORK/urls.txt") do urls[#urls + 1] = line:gsub("^http://[^/]*", "") end
local counter = 0
function setup(thread) thread:set("id", counter); counter = counter + 1 end
function init(args) k = 0 end
function request()
  local i = (k * $CLIENTS_MAX + id) % #urls + 1
  k = k + 1
  return wrk.format("GET", urls[i])
end
LUA

# Cold renders per second with CLIENTS connections, over a fresh cache.
run() {
  local clients=$1 seconds=$2
  rm -rf "$WORK/data"
  "$BIN" serve --urls "http://127.0.0.1:$PORT" --data-dir "$WORK/data" >/dev/null 2>"$WORK/service.log" &
  SERVICE_PID=$!
  for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$PORT/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
  # Every emoji is prepared at start, on all cores: measure renders, not that.
  for _ in $(seq 1 600); do curl -fs "http://127.0.0.1:$PORT/readyz" >/dev/null 2>&1 && break; sleep 0.1; done
  local out; out=$(wrk -t "$clients" -c "$clients" -d "${seconds}s" -s "$WORK/walk.lua" "http://127.0.0.1:$PORT")
  kill "$SERVICE_PID"; wait "$SERVICE_PID" 2>/dev/null || true; SERVICE_PID=""
  grep -qE 'Non-2xx|Socket errors' <<<"$out" && grep -E 'Non-2xx|Socket errors' <<<"$out" >&2
  local asked; asked=$(awk '/requests in/ { print $1 }' <<<"$out")
  if (( asked > COUNT )); then
    echo "warning: $asked requests with $clients client(s) walked past the $COUNT pairs: the rate counts cached answers too; shorten the run" >&2
  fi
  awk '/Requests\/sec/ { printf "%.0f", $2 }' <<<"$out"
}

CORES=$(nproc); (( CORES > 15 )) && CORES=15
ONE=$(run 1 4)
# Two seconds: sixteen clients at the budget's rate ask for about 7,000 pictures a second, and a
# longer run would come back to pairs already rendered.
SIXTEEN=$(run 16 2)
WANT=$(awk -v o="$ONE" -v c="$CORES" 'BEGIN { printf "%.0f", 0.85 * c * o }')
echo
printf '%-38s %10s\n' "cold renders/s, 1 client" "$ONE"
printf '%-38s %10s   budget >= %s (0.85 x %s cores x 1 client)\n' "cold renders/s, 16 clients" "$SIXTEEN" "$WANT" "$CORES"
printf '%-38s %9.2fx\n' "scaling" "$(awk -v a="$SIXTEEN" -v b="$ONE" 'BEGIN { print a / b }')"
echo "(machine load while measuring: $(cut -d' ' -f1-3 /proc/loadavg))"
