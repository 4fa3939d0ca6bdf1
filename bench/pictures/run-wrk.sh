#!/usr/bin/env bash
# Load test of the picture service beside nginx serving the same pictures as static files.
# Usage: bench/pictures/run-wrk.sh [PAIRS] [SECONDS]   (defaults: 3000 pairs, 10 s, 64 connections)
# Budgets: ≥ 50,000 req/s, ≥ 80 % of nginx (wrk with 8 threads, so the load generator is not the limit),
# resident memory under load ≤ the memory cache (160 MB) + 100 MB.
set -euo pipefail

PAIRS="${1:-3000}"
SECONDS_PER_RUN="${2:-10}"
CONNECTIONS=64
THREADS="$(nproc)"
WRK_THREADS=8
NGINX_PORT="${NGINX_PORT:-47681}"
SERVICE_PORT="${SERVICE_PORT:-47682}"
REPO="$(cd "$(dirname "$0")/../.." && pwd)"
WORK="$(mktemp -d /tmp/fusemoji-wrk.XXXXXX)"
SERVICE_PID=""
NGINX_PID=""

cleanup() {
  [[ -n "$SERVICE_PID" ]] && kill "$SERVICE_PID" 2>/dev/null || true
  [[ -n "$NGINX_PID" ]] && kill "$NGINX_PID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

need=()
command -v wrk >/dev/null || need+=(wrk)
command -v nginx >/dev/null || [[ -x /usr/sbin/nginx ]] || need+=(nginx)
if (( ${#need[@]} )); then
  echo "installing ${need[*]}"
  SUDO=""; [[ $EUID -ne 0 ]] && SUDO=sudo
  $SUDO apt-get update -qq && $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
NGINX="$(command -v nginx || echo /usr/sbin/nginx)"

echo "building the service (Release)"
dotnet build -c Release "$REPO/src/Fusemoji.Pictures" -v q -nologo >/dev/null
BIN="$REPO/src/Fusemoji.Pictures/bin/Release/net10.0/Fusemoji.Pictures"

echo "exporting $PAIRS pairs"
"$BIN" export --out "$WORK/static" --limit "$PAIRS"

# The URL list, from the exported files, so both servers are asked for the same pictures.
(cd "$WORK/static" && find v1 -name '*.png' | sort | sed 's#^#/#') > "$WORK/urls.txt"
COUNT="$(wc -l < "$WORK/urls.txt")"

cat > "$WORK/random.lua" <<LUA
local urls = {}
for line in io.lines("$WORK/urls.txt") do urls[#urls + 1] = line end
local n = #urls
local counter = 0
function setup(thread)
  thread:set("seed", counter)
  counter = counter + 1
end
function init(args)
  math.randomseed(seed * 7919 + 17)
end
function request()
  return wrk.format("GET", urls[math.random(n)])
end
LUA

mkdir -p "$WORK/nginx/logs"
cat > "$WORK/nginx/nginx.conf" <<CONF
worker_processes $THREADS;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/logs/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  keepalive_requests 1000000;
  open_file_cache max=20000 inactive=60s;
  types { image/png png; }
  server {
    listen 127.0.0.1:$NGINX_PORT;
    root $WORK/static;
    etag on;
    add_header Cache-Control "public, max-age=31536000, immutable";
  }
}
CONF
"$NGINX" -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" -g 'daemon off;' &
NGINX_PID=$!

${SERVICE_ENV:-} "$BIN" serve --urls "http://127.0.0.1:$SERVICE_PORT" --data-dir "$WORK/data" >/dev/null 2>"$WORK/service.log" &
SERVICE_PID=$!
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$SERVICE_PORT/healthz" >/dev/null 2>&1 && break
  sleep 0.1
done

echo "warming the service's caches over $COUNT pictures"
wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d 5s -s "$WORK/random.lua" "http://127.0.0.1:$SERVICE_PORT" >/dev/null
# Fetch whatever random picking missed, so the measured run is all cached.
xargs -P 16 -I{} curl -fs -o /dev/null "http://127.0.0.1:$SERVICE_PORT{}" < "$WORK/urls.txt"
wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d 2s -s "$WORK/random.lua" "http://127.0.0.1:$NGINX_PORT" >/dev/null

rate() { awk '/Requests\/sec/ { print $2 }'; }

echo "nginx:   wrk -t$WRK_THREADS -c$CONNECTIONS -d${SECONDS_PER_RUN}s"
NGINX_OUT="$(wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d "${SECONDS_PER_RUN}s" --latency -s "$WORK/random.lua" "http://127.0.0.1:$NGINX_PORT")"
echo "service: wrk -t$WRK_THREADS -c$CONNECTIONS -d${SECONDS_PER_RUN}s"
RSS_FILE="$WORK/rss"
( peak=0; while kill -0 "$SERVICE_PID" 2>/dev/null; do
    r="$(awk '/VmRSS/ { print $2 }' "/proc/$SERVICE_PID/status" 2>/dev/null || echo 0)"
    (( r > peak )) && peak=$r && echo "$peak" > "$RSS_FILE"
    sleep 0.2
  done ) &
SAMPLER=$!
SERVICE_OUT="$(wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d "${SECONDS_PER_RUN}s" --latency -s "$WORK/random.lua" "http://127.0.0.1:$SERVICE_PORT")"
kill "$SAMPLER" 2>/dev/null || true

NGINX_RPS="$(echo "$NGINX_OUT" | rate)"
SERVICE_RPS="$(echo "$SERVICE_OUT" | rate)"
PEAK_MB="$(awk '{ printf "%.0f", $1 / 1024 }' "$RSS_FILE")"
SERVICE_P50="$(echo "$SERVICE_OUT" | awk '$1 == "50%" { print $2 }')"
RATIO="$(awk -v s="$SERVICE_RPS" -v n="$NGINX_RPS" 'BEGIN { printf "%.0f", 100 * s / n }')"
ERRORS="$(echo "$SERVICE_OUT" | grep -E 'Non-2xx|Socket errors' || true)"

echo
printf '%-34s %14s   %s\n' "figure" "measured" "budget"
printf '%-34s %14s   %s\n' "nginx requests/s" "$NGINX_RPS" "(reference)"
printf '%-34s %14s   %s\n' "service requests/s" "$SERVICE_RPS" ">= 50000"
printf '%-34s %13s%%   %s\n' "service / nginx" "$RATIO" ">= 80 %"
printf '%-34s %14s   %s\n' "service latency p50 under load" "$SERVICE_P50" "(cached <= 2 ms unloaded)"
printf '%-34s %11s MB   %s\n' "service resident memory (peak)" "$PEAK_MB" "<= 260 MB"
[[ -n "$ERRORS" ]] && echo "service errors: $ERRORS"
exit 0
