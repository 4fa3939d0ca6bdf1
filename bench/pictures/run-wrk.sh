#!/usr/bin/env bash
# Load test of the picture service beside nginx serving the same pictures as static files.
# Usage: bench/pictures/run-wrk.sh [PAIRS] [SECONDS] [ROUNDS]   (defaults: 3000 pairs, 10 s, 3 rounds, 64 connections)
# Budgets: ≥ 50,000 req/s, ≥ 80 % of nginx (wrk with 8 threads, so the load generator is not the limit),
# resident memory under load ≤ the memory cache (160 MB) + 100 MB.
# Fair to both: the two servers run on the same cores (SERVER_CPUS), wrk on the others (WRK_CPUS), nginx
# with one worker per core it is given; the rounds alternate the two and the figures are their medians.
# PIN=0 runs everything unpinned.
set -euo pipefail

PAIRS="${1:-3000}"
SECONDS_PER_RUN="${2:-10}"
ROUNDS="${3:-3}"
CONNECTIONS=64
WRK_THREADS=8
CORES="$(nproc)"
if [[ "${PIN:-1}" == 1 && "$CORES" -ge 10 ]]; then
  SERVER_CPUS="${SERVER_CPUS:-0-$((CORES - WRK_THREADS - 1))}"
  WRK_CPUS="${WRK_CPUS:-$((CORES - WRK_THREADS))-$((CORES - 1))}"
  ON_SERVER=(taskset -c "$SERVER_CPUS")
  ON_WRK=(taskset -c "$WRK_CPUS")
else
  SERVER_CPUS="all" WRK_CPUS="all"
  ON_SERVER=() ON_WRK=()
fi
THREADS="$(${ON_SERVER[@]+"${ON_SERVER[@]}"} nproc)"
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
${ON_SERVER[@]+"${ON_SERVER[@]}"} "$NGINX" -p "$WORK/nginx" -c "$WORK/nginx/nginx.conf" -g 'daemon off;' &
NGINX_PID=$!

env ${SERVICE_ENV:-} ${ON_SERVER[@]+"${ON_SERVER[@]}"} "$BIN" serve --urls "http://127.0.0.1:$SERVICE_PORT" --data-dir "$WORK/data" >/dev/null 2>"$WORK/service.log" &
SERVICE_PID=$!
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$SERVICE_PORT/healthz" >/dev/null 2>&1 && break
  sleep 0.1
done

WRK="$(command -v wrk)"
wrk() { ${ON_WRK[@]+"${ON_WRK[@]}"} "$WRK" "$@"; }

echo "warming the service's caches over $COUNT pictures"
wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d 5s -s "$WORK/random.lua" "http://127.0.0.1:$SERVICE_PORT" >/dev/null
# Fetch whatever random picking missed, so the measured run is all cached.
xargs -P 16 -I{} curl -fs -o /dev/null "http://127.0.0.1:$SERVICE_PORT{}" < "$WORK/urls.txt"
wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d 2s -s "$WORK/random.lua" "http://127.0.0.1:$NGINX_PORT" >/dev/null

rate() { awk '/Requests\/sec/ { print $2 }'; }
median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

RSS_FILE="$WORK/rss"
( peak=0; while kill -0 "$SERVICE_PID" 2>/dev/null; do
    r="$(awk '/VmRSS/ { print $2 }' "/proc/$SERVICE_PID/status" 2>/dev/null || echo 0)"
    (( r > peak )) && peak=$r && echo "$peak" > "$RSS_FILE"
    sleep 0.2
  done ) &
SAMPLER=$!

echo "servers on cores $SERVER_CPUS (nginx with $THREADS workers), wrk on cores $WRK_CPUS: wrk -t$WRK_THREADS -c$CONNECTIONS -d${SECONDS_PER_RUN}s, $ROUNDS rounds"
: > "$WORK/nginx.rates"; : > "$WORK/service.rates"; : > "$WORK/ratios"; ERRORS=""
# CPU time (clock ticks) of a server and its worker processes; per request it does not depend on how
# busy the rest of the machine is, which the rates do.
ticks() { local t=0 p; for p in "$1" $(pgrep -P "$1"); do t=$((t + $(awk '{ print $14 + $15 }' "/proc/$p/stat"))); done; echo "$t"; }
per_request() { awk -v t="$1" -v hz="$(getconf CLK_TCK)" '/requests in/ { printf "%.1f", t * 1e6 / hz / $1 }'; }
: > "$WORK/nginx.cpu"; : > "$WORK/service.cpu"
for round in $(seq 1 "$ROUNDS"); do
  t0="$(ticks "$NGINX_PID")"
  NGINX_OUT="$(wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d "${SECONDS_PER_RUN}s" --latency -s "$WORK/random.lua" "http://127.0.0.1:$NGINX_PORT")"
  echo "$NGINX_OUT" | per_request $(( $(ticks "$NGINX_PID") - t0 )) >> "$WORK/nginx.cpu"; echo >> "$WORK/nginx.cpu"
  t0="$(ticks "$SERVICE_PID")"
  SERVICE_OUT="$(wrk -t "$WRK_THREADS" -c "$CONNECTIONS" -d "${SECONDS_PER_RUN}s" --latency -s "$WORK/random.lua" "http://127.0.0.1:$SERVICE_PORT")"
  echo "$SERVICE_OUT" | per_request $(( $(ticks "$SERVICE_PID") - t0 )) >> "$WORK/service.cpu"; echo >> "$WORK/service.cpu"
  n="$(echo "$NGINX_OUT" | rate)"; s="$(echo "$SERVICE_OUT" | rate)"
  echo "$n" >> "$WORK/nginx.rates"; echo "$s" >> "$WORK/service.rates"
  awk -v s="$s" -v n="$n" 'BEGIN { printf "%.1f\n", 100 * s / n }' >> "$WORK/ratios"
  ERRORS+="$(echo "$SERVICE_OUT" | grep -E 'Non-2xx|Socket errors' || true)"
  printf '  round %s: nginx %12s   service %12s   %s %%   CPU us/request %s / %s   (load %s)\n' "$round" "$n" "$s" "$(tail -1 "$WORK/ratios")" \
    "$(tail -1 "$WORK/nginx.cpu")" "$(tail -1 "$WORK/service.cpu")" "$(cut -d' ' -f1 /proc/loadavg)"
done
kill "$SAMPLER" 2>/dev/null || true

NGINX_RPS="$(median < "$WORK/nginx.rates")"
SERVICE_RPS="$(median < "$WORK/service.rates")"
PEAK_MB="$(awk '{ printf "%.0f", $1 / 1024 }' "$RSS_FILE")"
SERVICE_P50="$(echo "$SERVICE_OUT" | awk '$1 == "50%" { print $2 }')"
RATIO="$(median < "$WORK/ratios")"
RANGE="$(sort -n "$WORK/ratios" | awk 'NR == 1 { lo = $1 } { hi = $1 } END { printf "%s-%s", lo, hi }')"

echo
printf '%-34s %14s   %s\n' "figure (median of $ROUNDS rounds)" "measured" "budget"
printf '%-34s %14s   %s\n' "nginx requests/s" "$NGINX_RPS" "(reference)"
printf '%-34s %14s   %s\n' "service requests/s" "$SERVICE_RPS" ">= 50000"
printf '%-34s %13s%%   %s\n' "service / nginx (range $RANGE)" "$RATIO" ">= 80 %"
printf '%-34s %14s   %s\n' "CPU us per request, nginx" "$(median < "$WORK/nginx.cpu")" "(the servers' own CPU time)"
printf '%-34s %14s   %s\n' "CPU us per request, service" "$(median < "$WORK/service.cpu")" ""
printf '%-34s %14s   %s\n' "service latency p50 under load" "$SERVICE_P50" "(cached <= 2 ms unloaded)"
printf '%-34s %11s MB   %s\n' "service resident memory (peak)" "$PEAK_MB" "<= 260 MB"
[[ -n "$ERRORS" ]] && echo "service errors: $ERRORS"
exit 0
