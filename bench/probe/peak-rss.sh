#!/usr/bin/env bash
# Peak resident memory of the real game playing one song under Xvfb.
#   bench/probe/peak-rss.sh FILE [SECONDS]
# Plays FILE with autoplay for SECONDS (default 90: past the end of decoding and the first analysis) or to its
# end, then prints the peak resident set (VmHWM) in MB. Needs xvfb and a sound server or none (silent clock).
set -euo pipefail
cd "$(dirname "$0")/../.."
source bench/probe/game.sh
file="$1"; seconds="${2:-90}"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
copy_game "$data"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$data/game/tonvale.dll" \
  play "$file" --autoplay --exit-at-end --data-dir "$data" > "$data/out.txt" 2>&1 &
runner=$!
pid=$(game_pid "$data")
peak=0
for _ in $(seq 1 "$seconds"); do
  kb=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo "")
  [ -z "$kb" ] && break
  peak=$kb
  sleep 1
done
kill "$pid" 2>/dev/null || true
wait "$runner" 2>/dev/null || true
echo "$(basename "$file"): peak RSS $((peak / 1024)) MB"
