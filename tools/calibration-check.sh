#!/usr/bin/env bash
# Tries the calibration as a player would, with a known delay: starts the game under Xvfb (with a PulseAudio
# null sink), opens Settings > Calibrate > Sound test, reads the click schedule the game logs, taps D through XTest
# exactly OFFSET_MS after every click to tap (tools/xtest_taps.py), saves the result and prints the offset stored
# in the settings beside the one tapped. With "flash" it runs the flash test instead, tapping OFFSET_MS (at least
# 20) after each flash the game logs as shown.
#   tools/calibration-check.sh [OFFSET_MS] [flash] [--shots DIR]
# Needs: xvfb xdotool imagemagick pulseaudio python3.
set -euo pipefail
cd "$(dirname "$0")/.."
offset_ms="${1:-40}"
shift || true
test_kind=sound
if [ "${1:-}" = flash ]; then test_kind=flash; shift; fi
shots="${2:-$(mktemp -d)}"
data=$(mktemp -d)
mkdir -p "$shots"
dotnet build src/Tonvale.Desktop -c Release >/dev/null
pulseaudio --check 2>/dev/null || pulseaudio -D --exit-idle-time=-1 2>/dev/null || true
display=":$((400 + RANDOM % 100))"
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $game 2>/dev/null || true; kill $xvfb 2>/dev/null || true; rm -rf "$data"' EXIT
export DISPLAY="$display"
sleep 0.5
dotnet src/Tonvale.Desktop/bin/Release/net10.0/tonvale.dll --data-dir "$data" > "$data/game.txt" 2>&1 &
game=$!
win=""
for _ in $(seq 1 100); do
  win=$(xdotool search --name "Guitar Tonvale" 2>/dev/null | head -n 1 || true)
  [ -n "$win" ] && break
  sleep 0.1
done
sleep 2
click() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.05; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.6; }
xdotool windowfocus --sync "$win" 2>/dev/null || true
click 928 536   # Settings
click 790 624   # Calibrate
import -window root "$shots/calibrate.png"
if [ "$test_kind" = flash ]; then
  click 910 316   # Flash test
  python3 - "$data/tonvale.log" "$offset_ms" <<'PY'
import re, sys, time
sys.path.insert(0, "tools")
import xtest_taps
x11, xtst, display = xtest_taps.open_display()
code = x11.XKeysymToKeycode(display, x11.XStringToKeysym(b"d"))
log, offset = sys.argv[1], float(sys.argv[2]) / 1000
done, deadline = set(), time.monotonic() + 30
while len(done) < 20 and time.monotonic() < deadline:
    for n, at in re.findall(r"Calibration flash (\d+) shown at input clock ([0-9.]+) s", open(log).read()):
        if int(n) <= 4 or n in done: continue
        done.add(n)
        xtest_taps.wait_until(float(at) + offset)
        xtst.XTestFakeKeyEvent(display, code, 1, 0); x11.XFlush(display)
        time.sleep(0.04)
        xtst.XTestFakeKeyEvent(display, code, 0, 0); x11.XFlush(display)
    time.sleep(0.002)
PY
else
click 910 216   # Sound test
line=""
for _ in $(seq 1 50); do
  line=$(grep -o "Calibration clicks: track start at unix [0-9.]*" "$data/tonvale.log" || true)
  [ -n "$line" ] && break
  sleep 0.1
done
[ -n "$line" ] || { echo "the click schedule never showed in the log"; exit 1; }
unix=${line##* }
times=$(python3 - "$unix" "$offset_ms" <<'PY'
import sys, time
start, offset = float(sys.argv[1]), float(sys.argv[2]) / 1000
to_mono = time.monotonic() - time.time()
# 4 clicks to listen to, then 20 to tap, from 1 s into the track, 0.6 s apart.
print(" ".join(f"{start + to_mono + 1.0 + (4 + i) * 0.6 + offset:.6f}" for i in range(20)))
PY
)
python3 tools/xtest_taps.py d $times > /dev/null
fi
sleep 1.5
import -window root "$shots/result.png"
grep -E "Calibration (Clicks|Flashes):" "$data/tonvale.log" | sed 's/^[0-9:.]* info //'
click 485 462   # Save
sleep 1
stored=$(python3 -c 'import json,sys; f=json.load(open(sys.argv[1]))["floats"]; print(" ".join(f"{k}={v}" for k,v in f.items() if "Offset" in k))' "$data/preferences.json")
echo "tapped ${offset_ms} ms late; stored: ${stored}"
echo "screenshots in $shots"
