#!/usr/bin/env bash
# Measures how close the window's press stamps come to the moment a key was sent: starts the backend bench
# under Xvfb, sends 60 presses of D through XTest at moments spread over the frame (tools/xtest_taps.py), and
# compares each sent moment with the stamp the game gave the press and with the start of the frame that saw it.
# Needs xvfb, xdotool (libXtst) and python3.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/Tonvale.Backend.Bench -c Release >/dev/null
out=$(mktemp -d)
display=":$((200 + RANDOM % 100))"
Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
export DISPLAY="$display"
sleep 0.5
dotnet bench/Tonvale.Backend.Bench/bin/Release/net10.0/Tonvale.Backend.Bench.dll --silent --seconds 12 --quads 500 > "$out/game.txt" 2>&1 &
game=$!
win=""
for _ in $(seq 1 100); do
  win=$(xdotool search --name "Guitar Tonvale" 2>/dev/null | head -n 1 || true)
  [ -n "$win" ] && break
  sleep 0.1
done
xdotool windowfocus --sync "$win" 2>/dev/null || true
sleep 1
# 60 presses 123.4 ms apart: not a multiple of the frame, so they fall at every phase of it.
start=$(python3 -c 'import time; print(time.monotonic() + 0.5)')
python3 tools/xtest_taps.py d --every 0.1234 --count 60 --start "$start" > "$out/sent.txt"
wait $game || true
python3 - "$out/sent.txt" "$out/game.txt" <<'PY'
import re, statistics, sys
sent = [float(l.split()[1]) for l in open(sys.argv[1]) if l.startswith("down")]
seen = [(float(m.group(1)), float(m.group(2))) for m in re.finditer(r"key D down stamp=([0-9.]+) frame=([0-9.]+)", open(sys.argv[2]).read())]
pairs = []
for s in sent:
    after = [p for p in seen if p[0] >= s - 0.0005 and p[0] - s < 0.1]
    if after: pairs.append((s, after[0]))
stamp = [(p[0] - s) * 1000 for s, p in pairs]
frame = [(p[1] - s) * 1000 for s, p in pairs]
def line(name, v): print(f"{name}: mean {statistics.mean(v):.2f} ms, median {statistics.median(v):.2f}, max {max(v):.2f}, stdev {statistics.pstdev(v):.2f}")
print(f"presses sent {len(sent)}, seen {len(seen)}, matched {len(pairs)}")
line("press stamp - sent", stamp)
line("frame start - sent", frame)
PY
grep -E "fps|frame" "$out/game.txt" | grep -v "key D" | head -5
