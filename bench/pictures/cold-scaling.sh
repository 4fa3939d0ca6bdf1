#!/usr/bin/env bash
# Cold renders per second with one client and with sixteen, each over pairs the service has never
# rendered (a fresh cache folder every run), through HTTP on loopback.
# Usage: bench/pictures/cold-scaling.sh [PAIRS, default 3000]
# Budget: the sixteen-client rate >= 0.85 x (cores, at most 15) x the one-client rate.
set -euo pipefail

PAIRS="${1:-3000}"
PORT=47685
REPO="$(cd "$(dirname "$0")/../.." && pwd)"
WORK="$(mktemp -d /tmp/fusemoji-cold.XXXXXX)"
SERVICE_PID=""
cleanup() {
  [[ -n "$SERVICE_PID" ]] && kill "$SERVICE_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

echo "building the service (Release)"
dotnet build -c Release "$REPO/src/Fusemoji.Pictures" -v q -nologo >/dev/null
BIN="$REPO/src/Fusemoji.Pictures/bin/Release/net10.0/Fusemoji.Pictures"
grep -o '"gStaticUrl":"[^"]*"' "$REPO/src/Fusemoji.Game/Resources/EmojiData.json" | cut -d'"' -f4 \
  | sed "s#^http://[^/]*#http://127.0.0.1:$PORT#" | awk -v p="$PAIRS" 'NR % 5 == 0 && ++n <= p' > "$WORK/urls.txt"
COUNT="$(wc -l < "$WORK/urls.txt")"

# Rate of COUNT cold renders with CLIENTS requests in flight; prints requests per second.
run() {
  local clients=$1
  rm -rf "$WORK/data"
  "$BIN" serve --urls "http://127.0.0.1:$PORT" --data-dir "$WORK/data" >/dev/null 2>"$WORK/service.log" &
  SERVICE_PID=$!
  for _ in $(seq 1 100); do curl -fs "http://127.0.0.1:$PORT/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
  sleep 3 # every emoji is prepared at start; measure renders, not that
  sed 's#.*#url = "&"\noutput = "/dev/null"\nwrite-out = "%{http_code}\\n"#' "$WORK/urls.txt" > "$WORK/all.cfg"
  local start end
  start=$(date +%s.%N)
  curl -s --no-progress-meter -Z --parallel-max "$clients" -K "$WORK/all.cfg" > "$WORK/codes.$clients"
  end=$(date +%s.%N)
  kill "$SERVICE_PID"; wait "$SERVICE_PID" 2>/dev/null || true; SERVICE_PID=""
  local bad; bad=$(grep -vc '^200$' "$WORK/codes.$clients" || true)
  [[ "$bad" != 0 ]] && echo "  ($bad answers were not 200)" >&2
  awk -v n="$COUNT" -v s="$start" -v e="$end" 'BEGIN { printf "%.0f", n / (e - s) }'
}

CORES=$(nproc); (( CORES > 15 )) && CORES=15
ONE=$(run 1)
SIXTEEN=$(run 16)
WANT=$(awk -v o="$ONE" -v c="$CORES" 'BEGIN { printf "%.0f", 0.85 * c * o }')
echo
printf '%-38s %10s\n' "cold renders/s, 1 client" "$ONE"
printf '%-38s %10s   budget >= %s (0.85 x %s cores x 1 client)\n' "cold renders/s, 16 clients" "$SIXTEEN" "$WANT" "$CORES"
printf '%-38s %9.2fx\n' "scaling" "$(awk -v a="$SIXTEEN" -v b="$ONE" 'BEGIN { print a / b }')"
echo "(machine load while measuring: $(cut -d' ' -f1-3 /proc/loadavg))"
