#!/usr/bin/env bash
# Cold renders per second with one client and with sixteen, each over pairs the service has never
# rendered (a fresh cache folder every run), through HTTP on loopback.
# Usage: [PORT=47685] bench/pictures/cold-scaling.sh   (wrk walks the catalogue's pairs, none asked for twice,
# with one client and then with sixteen)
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

# The connections walk the addresses together, in order: each takes the next address not yet asked for,
# and stops when none is left, so no pair is asked for twice however fast the service renders, and the
# sixteen finish within a render of each other. The next address is a ticket counter shared by wrk's
# threads (the offset of one open file, which the kernel moves atomically), and the list is read once,
# by wrk's main thread, into memory every thread reads: had each thread read the whole list (as this
# script did before), the sixteen would have started one after another over 0.1 s, and with fixed
# shares ended up to 0.25 s apart, both counted as sixteen-client time. wrk's own rate divides by the
# whole -d time, so the rate printed last is counted here: answers over the time from the first request
# sent to the last answer received.
sed "s#^http://[^/]*##" "$WORK/urls.txt" > "$WORK/paths.txt"
cat > "$WORK/walk.lua" <<LUA
local ffi = require("ffi")
ffi.cdef[[
  typedef struct { long tv_sec; long tv_nsec; } walk_timespec;
  int clock_gettime(int clock, walk_timespec *t);
  int open(const char *path, int flags);
  long lseek(int fd, long offset, int whence);
  void *malloc(size_t size);
]]
local ts = ffi.new("walk_timespec")
local function now() ffi.C.clock_gettime(1, ts); return tonumber(ts.tv_sec) + tonumber(ts.tv_nsec) * 1e-9 end
local threads = {}
local shared
function setup(thread)
  if not shared then
    local text = io.open("$WORK/paths.txt"):read("*a")
    local bytes = ffi.cast("char *", ffi.C.malloc(#text))
    ffi.copy(bytes, text, #text)
    local starts, n, at = {}, 0, 1
    while at <= #text do
      starts[#starts + 1] = at - 1
      at = text:find("\\n", at, true) + 1
    end
    local offsets = ffi.cast("int32_t *", ffi.C.malloc((#starts + 1) * 4))
    for i = 1, #starts do offsets[i - 1] = starts[i] end
    offsets[#starts] = #text
    shared = { bytes = tonumber(ffi.cast("intptr_t", bytes)), offsets = tonumber(ffi.cast("intptr_t", offsets)), count = #starts,
               tickets = ffi.C.open("$WORK/paths.txt", 0) }
  end
  for name, value in pairs(shared) do thread:set(name, value) end
  -- wrk calls the first thread's request() once before any connection, to see how many requests it
  -- returns: that call takes no ticket and starts no clock.
  thread:set("trial", #threads == 0)
  threads[#threads + 1] = thread
end
function init(args)
  text = ffi.cast("const char *", bytes)
  starts = ffi.cast("const int32_t *", offsets)
  answered = 0
  idle = wrk.format("GET", "/healthz")
end
function request()
  if trial then
    trial = false
    return idle
  end
  first = first or now()
  -- SEEK_CUR by one: the new offset, less one, is this request's ticket.
  local ticket = tonumber(ffi.C.lseek(tickets, 1, 1)) - 1
  if ticket >= count then
    -- Nothing left: this connection is done; the request it must still send is never counted.
    walked = true
    wrk.thread:stop()
    return idle
  end
  return wrk.format("GET", ffi.string(text + starts[ticket], starts[ticket + 1] - starts[ticket] - 1))
end
function response(status, headers, body)
  if walked then return end
  answered = answered + 1
  last = now()
end
function done(summary, latency, requests)
  local from, to, answers = math.huge, 0, 0
  for _, t in ipairs(threads) do
    from = math.min(from, t:get("first") or math.huge)
    to = math.max(to, t:get("last") or 0)
    answers = answers + (t:get("answered") or 0)
  end
  io.write(string.format("Cold answers: %d in %.3fs, %.0f/s\\n", answers, to - from, answers / (to - from)))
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
  echo "$clients client(s): $(grep '^Cold answers' <<<"$out")" >&2
  awk '/^Cold answers/ { sub("/s", "", $6); printf "%.0f", $6 }' <<<"$out"
}

CORES=$(nproc); (( CORES > 15 )) && CORES=15
# One client walks the whole catalogue too, so both rates are over the same pairs: the catalogue's first
# pairs are cheaper than its average (in four seconds one client reached only the first 2,000, about 5 %
# faster than over all of them), which had set the budget above what the same work asks. About 30-40 s.
ONE=$(run 1 120)
# At most four seconds: at the budget's rate sixteen clients walk the whole catalogue in under two,
# and stop there.
SIXTEEN=$(run 16 4)
WANT=$(awk -v o="$ONE" -v c="$CORES" 'BEGIN { printf "%.0f", 0.85 * c * o }')
echo
printf '%-38s %10s\n' "cold renders/s, 1 client" "$ONE"
printf '%-38s %10s   budget >= %s (0.85 x %s cores x 1 client)\n' "cold renders/s, 16 clients" "$SIXTEEN" "$WANT" "$CORES"
printf '%-38s %9.2fx\n' "scaling" "$(awk -v a="$SIXTEEN" -v b="$ONE" 'BEGIN { print a / b }')"
echo "(machine load while measuring: $(cut -d' ' -f1-3 /proc/loadavg))"
