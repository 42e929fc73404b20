#!/usr/bin/env bash
# Resident memory of the real game sitting on its main menu under Xvfb.
#   bench/probe/menu-rss.sh [SECONDS] [WIDTHxHEIGHT]
# Starts the game, waits for the main menu, lets it run SECONDS more (default 15), then prints the resident
# set (VmRSS) in MB and its largest parts from /proc/PID/smaps. The screen is 1280x720 unless given.
set -euo pipefail
cd "$(dirname "$0")/../.."
source bench/probe/game.sh
seconds="${1:-15}"; screen="${2:-1280x720}"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
copy_game "$data"
xvfb-run -a -s "-screen 0 ${screen}x24" dotnet "$data/game/tonvale.dll" --data-dir "$data" --verbose > "$data/out.txt" 2>&1 &
runner=$!
pid=$(game_pid "$data")
for _ in $(seq 1 600); do
  grep -q "Main menu shown" "$data/out.txt" 2>/dev/null && break
  sleep 0.2
done
sleep "$seconds"
kb=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
# Resident kB by mapping name (anonymous mappings together), largest first.
parts=$(awk '/^[0-9a-f]+-[0-9a-f]+ / { name = ($6 == "") ? "[anon]" : $6; sub(/.*\//, "", name) }
             /^Rss:/ { rss[name] += $2 }
             END { for (n in rss) printf "%d %s\n", rss[n], n }' "/proc/$pid/smaps" | sort -rn | head -n 8)
kill "$pid" 2>/dev/null || true
wait "$runner" 2>/dev/null || true
echo "main menu: RSS $((kb / 1024)) MB"
echo "$parts" | awk '{ printf "  %6.1f MB  %s\n", $1 / 1024, $2 }'
