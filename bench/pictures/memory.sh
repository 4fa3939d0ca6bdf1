#!/usr/bin/env bash
# Resident memory of the picture service while it serves every pair of the shipped catalogue several times.
# Usage: bench/pictures/memory.sh [PASSES, default 3] [CACHE_MB, default 160]
# Budget: resident memory after the last pass <= the memory cache's cap + 100 MB.
set -euo pipefail

PASSES="${1:-3}"
CACHE_MB="${2:-160}"
PORT="${PORT:-47683}"
REPO="$(cd "$(dirname "$0")/../.." && pwd)"
WORK="$(mktemp -d /tmp/fusemoji-mem.XXXXXX)"
SERVICE_PID=""
cleanup() {
  [[ -n "$SERVICE_PID" ]] && kill "$SERVICE_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

echo "building the service (Release)"
dotnet build -c Release "$REPO/src/Fusemoji.Pictures" -v q -nologo >/dev/null
BIN="$REPO/src/Fusemoji.Pictures/bin/Release/net10.0/Fusemoji.Pictures"

# Every pair's address, as the catalogue gives it, on this run's port.
grep -o '"gStaticUrl":"[^"]*"' "$REPO/src/Fusemoji.Game/Resources/EmojiData.json" | cut -d'"' -f4 \
  | sed "s#^http://[^/]*#http://127.0.0.1:$PORT#" > "$WORK/urls.txt"
COUNT="$(wc -l < "$WORK/urls.txt")"
# Sixteen curl processes, each fetching its share four at a time over kept-alive connections.
split -n r/16 "$WORK/urls.txt" "$WORK/part."
for f in "$WORK"/part.*; do sed 's#.*#url = "&"\noutput = "/dev/null"\nwrite-out = "%{http_code}\\n"#' "$f" > "$f.cfg"; done

"$BIN" serve --urls "http://127.0.0.1:$PORT" --data-dir "$WORK/data" --memory-cache-mb "$CACHE_MB" >/dev/null 2>"$WORK/service.log" &
SERVICE_PID=$!
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$PORT/healthz" >/dev/null 2>&1 && break
  sleep 0.1
done
rss() { awk '/VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$SERVICE_PID/status"; }

printf '%-28s %10s\n' "after" "RSS (MB)"
printf '%-28s %10s\n' "start-up" "$(rss)"
for pass in $(seq 1 "$PASSES"); do
  start=$(date +%s.%N)
  loaders=()
  for cfg in "$WORK"/part.*.cfg; do curl -s --no-progress-meter -Z --parallel-max 4 -K "$cfg" > "$cfg.codes" & loaders+=($!); done
  wait "${loaders[@]}" || true
  codes="$(cat "$WORK"/part.*.codes | sort | uniq -c | awk '{ printf "%s x %s  ", $1, $2 }')"
  took=$(awk -v s="$start" -v e="$(date +%s.%N)" 'BEGIN { printf "%.1f", e - s }')
  printf '%-28s %10s   (%s pairs in %s s; answers: %s)\n' "pass $pass" "$(rss)" "$COUNT" "$took" "$codes"
done
LAST="$(rss)"
echo "picture cache on disk: $(du -sm "$WORK/data/picture-cache" | cut -f1) MB in $(find "$WORK/data/picture-cache" -name "*.png" | wc -l) files"
BUDGET=$((CACHE_MB + 100))
echo
printf '%-40s %8s MB   budget <= %s MB (cache cap %s + 100)\n' "service resident memory after $PASSES passes" "$LAST" "$BUDGET" "$CACHE_MB"
errors="$(grep -ciE 'error|exception' "$WORK/service.log" || true)"
[[ "$errors" != 0 ]] && { echo "service log:"; head -20 "$WORK/service.log"; }
[[ "$LAST" -le "$BUDGET" ]]
