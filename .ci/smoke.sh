#!/usr/bin/env bash
# Starts the game in a virtual X server, waits for the main menu, sends Escape and expects exit code 0.
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Tonvale.Desktop -c Release >/dev/null

xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
  data="$1"
  dotnet src/Tonvale.Desktop/bin/Release/net10.0/tonvale.dll --data-dir "$data" --verbose > "$data/out.txt" 2>&1 &
  game=$!
  for _ in $(seq 1 150); do
    grep -q "Main menu shown" "$data/out.txt" 2>/dev/null && break
    kill -0 $game 2>/dev/null || break
    sleep 0.2
  done
  if ! grep -q "Main menu shown" "$data/out.txt"; then
    echo "smoke: the game did not reach the main menu"; cat "$data/out.txt"; kill $game 2>/dev/null || true; exit 1
  fi
  win=$(xdotool search --sync --name "Guitar Tonvale" | head -n 1)
  xdotool windowfocus --sync "$win" || true
  sleep 0.3
  xdotool key --window "$win" Escape
  for _ in $(seq 1 50); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
  if kill -0 $game 2>/dev/null; then
    echo "smoke: the game did not quit within 5 s of Escape"; kill $game; exit 1
  fi
  wait $game; code=$?
  echo "smoke: the game reached the menu and quit with exit code $code"
  [ $code -eq 0 ] || { cat "$data/out.txt"; exit 1; }
' _ "$data"
