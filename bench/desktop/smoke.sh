#!/usr/bin/env bash
# Smoke run of the desktop game under a virtual display: start, draw, screenshot, clean quit; then,
# under a window manager, minimise (pause and save), restore (resume), and SIGTERM while minimised.
# Fails when the game crashes, hangs, exits non-zero, the screenshot is one flat colour, or a
# window event does not reach the game.
set -euo pipefail

# What a clean Debian/Ubuntu machine lacks for a GL window under Xvfb (GLFW opens these X and GL
# libraries at run time, so ldd on the native library does not list them).
SMOKE_APT_PACKAGES="xvfb xauth xdotool openbox libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2 libxrender1 libxxf86vm1 libfontconfig1"

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
CONFIGURATION="${CONFIGURATION:-Release}"
AFTER="${SMOKE_AFTER:-6}"

missing=()
for p in $SMOKE_APT_PACKAGES; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "smoke: installing ${missing[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

BUILD_LOG="$(mktemp)"
if ! dotnet build "$ROOT/src/Fusemoji.Desktop" -c "$CONFIGURATION" -nologo -v q >"$BUILD_LOG" 2>&1; then
  echo "$(basename "$0"): the desktop build failed:"; grep -E "error|Error" "$BUILD_LOG" | sort -u | head -n 20; exit 1
fi
rm -f "$BUILD_LOG"
DLL="$ROOT/src/Fusemoji.Desktop/bin/$CONFIGURATION/net10.0/Fusemoji.Desktop.dll"

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
SHOT="$WORK/out.png"

set +e
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet "$DLL" --data-dir "$WORK/data" --screenshot "$SHOT" --after "$AFTER" >"$WORK/stdout.log" 2>"$WORK/stderr.log"
rc=$?
set -e

LOGDIR="$WORK/data"
fail() {
  echo "smoke: FAILED: $1"
  echo "--- game log (last 40 lines) ---"; tail -n 40 "$LOGDIR/fusemoji.log" 2>/dev/null || tail -n 40 "$WORK/stdout.log"
  echo "--- stderr (last 20 lines, audio library chatter left out) ---"; grep -v '^ALSA lib' "$WORK/stderr.log" | tail -n 20
  exit 1
}

[ $rc -eq 124 ] && fail "the game did not quit within 120 s (hang)"
[ $rc -ne 0 ] && fail "the game exited with code $rc"
[ -s "$SHOT" ] || fail "no screenshot was written"
grep -q "first frame drawn after" "$WORK/data/fusemoji.log" || fail "the log does not show a drawn frame"

# A small PNG reader (zlib, no imaging library): decode, then count distinct colours.
python3 - "$SHOT" <<'PY' || fail "the screenshot is not a picture of the game"
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
if data[:8] != b"\x89PNG\r\n\x1a\n":
    sys.exit("not a PNG")
pos, idat, hdr = 8, b"", None
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR": hdr = struct.unpack(">IIBBBBB", body)
    elif kind == b"IDAT": idat += body
    pos += 12 + length
w, h, depth, ctype = hdr[0], hdr[1], hdr[2], hdr[3]
if depth != 8 or ctype not in (2, 6):
    sys.exit(f"unexpected PNG format: depth {depth}, colour type {ctype}")
bpp = 4 if ctype == 6 else 3
raw, stride = zlib.decompress(idat), w * bpp
prev, colours, y = bytearray(stride), set(), 0
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b = prev[i]
        c = prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    if y % 8 == 0:
        for x in range(0, w, 8):
            colours.add(bytes(line[x * bpp:x * bpp + 3]))
    prev = line
print(f"smoke: screenshot {w}x{h}, {len(colours)} distinct colours sampled")
if len(colours) < 16:
    sys.exit("the screenshot is (nearly) a single colour")
PY

echo "smoke: start-up OK ($(grep -o 'first frame drawn after [0-9]* ms' "$WORK/data/fusemoji.log"))"

# --- Minimise, restore, and a signal while minimised, under a window manager ---
# The steps run inside the virtual display; each prints "step: ..." and a failure ends it non-zero.
cat >"$WORK/minimise.sh" <<'STEPS'
set -uo pipefail
DLL="$1"; DATA="$2"; LOG="$DATA/fusemoji.log"
openbox >/dev/null 2>&1 &
wm=$!
trap 'kill $wm 2>/dev/null' EXIT
for _ in $(seq 50); do xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id' && break; sleep 0.1; done

dotnet "$DLL" --data-dir "$DATA" >/dev/null 2>&1 &
game=$!
# Waits up to $2 tenths of a second for a line in the log.
waitlog() { for _ in $(seq "$2"); do grep -q "$1" "$LOG" 2>/dev/null && return 0; sleep 0.1; done; return 1; }
step() { echo "step: $*"; }
die() { echo "FAILED: $*"; kill -9 $game 2>/dev/null; exit 1; }

waitlog "first frame drawn after" 300 || die "the game drew no frame within 30 s"
win=$(xdotool search --sync --limit 1 --pid $game 2>/dev/null | head -n 1)
[ -n "$win" ] || die "no window of the game was found"
[ -f "$DATA/preferences.json" ] || die "first launch wrote no preferences.json"
before=$(stat -c %.9Y "$DATA/preferences.json")

step "minimise"
xdotool windowminimize "$win"
waitlog "window minimised: pausing" 10 || die "minimising did not pause the game within a second"
# The pause's save replaces the first launch's file, which becomes the backup.
saved=""
for _ in $(seq 10); do
  [ -f "$DATA/preferences.json.bak" ] && [ "$before" != "$(stat -c %.9Y "$DATA/preferences.json")" ] && { saved=yes; break; }
  sleep 0.1
done
[ -n "$saved" ] || die "the pause did not save the record"

step "restore"
xdotool windowactivate "$win" 2>/dev/null || xdotool windowmap "$win"
waitlog "window restored: resuming" 20 || die "restoring the window did not resume the game within 2 s"

step "minimise again, then SIGTERM"
xdotool windowminimize "$win"
waitlog "window minimised: pausing" 10 || die "the second minimise did not pause the game"
kill -TERM $game
for _ in $(seq 100); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
kill -0 $game 2>/dev/null && die "the minimised game ignored SIGTERM for 10 s"
wait $game; rc=$?
[ $rc -eq 0 ] || die "the game ended with exit code $rc after SIGTERM"
grep -q "quitting: SIGTERM" "$LOG" || die "the log does not show the quit on SIGTERM"
grep -q "Fusemoji ended (exit code 0)" "$LOG" || die "the log does not show a clean end"
echo "minimise: OK"
STEPS

LOGDIR="$WORK/minimise-data"
set +e
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$WORK/minimise.sh" "$DLL" "$LOGDIR" >"$WORK/stdout.log" 2>"$WORK/stderr.log"
rc=$?
set -e
cat "$WORK/stdout.log"
[ $rc -eq 124 ] && fail "the minimise run did not end within 120 s"
[ $rc -ne 0 ] && fail "$(grep '^FAILED:' "$WORK/stdout.log" | tail -n 1 | cut -c9-)"

# --- A data folder the game cannot write: read-only, then a full disk (small tmpfs mounts, as root) ---
# Each starts, tells the player once that progress cannot be saved, keeps the earlier record whole and
# quits cleanly; on the full disk, the temporary files of an earlier run's killed writes are removed
# and even the log cannot grow.
MOUNTS=()
cleanup_mounts() { for m in "${MOUNTS[@]}"; do umount "$m" 2>/dev/null || umount -l "$m" 2>/dev/null; done; rm -rf "$WORK"; }
trap cleanup_mounts EXIT
small_disk() { mkdir -p "$1" && mount -t tmpfs -o size=4m,mode=0755 tmpfs "$1" 2>/dev/null && MOUNTS+=("$1"); }
run_in() { # folder, screenshot name
  LOGDIR="$1"
  timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet "$DLL" --data-dir "$1" --screenshot "$WORK/$2.png" --after 3 >"$WORK/stdout.log" 2>"$WORK/stderr.log"
}
check_faulty_run() { # rc, folder, record checksum
  [ "$1" -eq 124 ] && fail "the game did not quit within 120 s with $2 unwritable"
  [ "$1" -ne 0 ] && fail "the game exited with code $1 with $2 unwritable"
  grep -q "Told the player that progress cannot be saved in $2" "$WORK/stdout.log" || fail "the player was not told that progress cannot be saved in $2"
  [ "$(md5sum <"$2/preferences.json")" = "$3" ] || fail "the record in $2 did not stay whole"
  grep -q "Fusemoji ended (exit code 0)" "$WORK/stdout.log" || fail "no clean end with $2 unwritable"
}

if [ "$(id -u)" -eq 0 ] && small_disk "$WORK/ro" && small_disk "$WORK/full"; then
  set +e
  run_in "$WORK/ro" ro-first; rc=$?
  set -e
  [ $rc -eq 0 ] || fail "the first run on the small disk exited with code $rc"
  sum=$(md5sum <"$WORK/ro/preferences.json")
  mount -o remount,ro "$WORK/ro"
  set +e
  run_in "$WORK/ro" read-only; rc=$?
  set -e
  check_faulty_run $rc "$WORK/ro" "$sum"
  cat "$WORK/stdout.log" "$WORK/stderr.log" | grep -q "log file .* cannot be written" || fail "the unwritable log was not reported"
  echo "smoke: read-only data folder OK"

  set +e
  run_in "$WORK/full" full-first; rc=$?
  set -e
  [ $rc -eq 0 ] || fail "the first run on the small disk exited with code $rc"
  sum=$(md5sum <"$WORK/full/preferences.json")
  # What killed writes leave behind, then a log that ends on a page boundary and a disk with no page left.
  printf '{"PlayerData": "{\\"collec' >"$WORK/full/preferences.json.tmp"
  : >"$WORK/full/remote-config-active.json.tmp"
  size=$(stat -c %s "$WORK/full/fusemoji.log")
  head -c $(( (4096 - size % 4096) % 4096 )) /dev/zero | tr '\0' '#' >>"$WORK/full/fusemoji.log"
  dd if=/dev/zero of="$WORK/full/filler" bs=4k >/dev/null 2>&1 || true
  set +e
  run_in "$WORK/full" full; rc=$?
  set -e
  check_faulty_run $rc "$WORK/full" "$sum"
  grep -q "the log file .* cannot be written" "$WORK/stderr.log" || fail "the log on the full disk did not run out of room as meant"
  leftovers=$(find "$WORK/full" -name '*.tmp')
  [ -z "$leftovers" ] || fail "temporary files were left: $leftovers"
  echo "smoke: full disk OK"
else
  echo "smoke: read-only and full disk runs skipped (they mount small tmpfs disks, which takes root)"
fi

echo "smoke: OK"
