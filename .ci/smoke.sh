#!/usr/bin/env bash
# Starts the game in a virtual X server, waits for the main menu, sends Escape and expects exit code 0.
# Then the same with a damaged settings file (the game must still reach the menu and keep the file aside),
# and a play of a missing song (a plain message on stderr and exit code 1, quickly).
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Tonvale.Desktop -c Release >/dev/null

# Every wait below is for the event itself (a line in the game's log, the process ending) with a generous
# ceiling: a loaded machine can take many seconds to start the runtime or draw a frame.
cat > "$data/smoke-inner.sh" <<'INNER'
  set -u
  data="$1"
  touch "$data/display-up"
  game_dll=src/Tonvale.Desktop/bin/Release/net10.0/tonvale.dll

  # How many lines of file $1 match $2 (0 when there is no file yet).
  count_lines() {
    local n
    n=$(grep -c "$2" "$1" 2>/dev/null) || true
    echo "${n:-0}"
  }

  # Waits until the file holds at least $3 lines matching $2 while process $4 lives, for at most $5 seconds.
  wait_for_line() {
    local file="$1" pattern="$2" count="$3" pid="$4" seconds="$5"
    local deadline=$(( $(date +%s) + seconds ))
    while [ "$(date +%s)" -lt $deadline ]; do
      [ "$(count_lines "$file" "$pattern")" -ge "$count" ] && return 0
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.2
    done
    [ "$(count_lines "$file" "$pattern")" -ge "$count" ]
  }

  # Waits for process $1 to end, for at most $2 seconds.
  wait_for_exit() {
    local deadline=$(( $(date +%s) + $2 ))
    while [ "$(date +%s)" -lt $deadline ]; do kill -0 "$1" 2>/dev/null || return 0; sleep 0.1; done
    ! kill -0 "$1" 2>/dev/null
  }

  game_window() {
    timeout 60 xdotool search --sync --name "Guitar Tonvale" | head -n 1
  }

  # Starts the game with data folder $1 and waits for its menu and window; sets the caller's game and win.
  start_on_menu() {
    local dir="$1"
    dotnet "$game_dll" --data-dir "$dir" --verbose > "$dir/out.txt" 2>&1 &
    game=$!
    if ! wait_for_line "$dir/out.txt" "Main menu shown" 1 $game 120; then
      echo "smoke: the game did not reach the main menu"; cat "$dir/out.txt"; kill $game 2>/dev/null || true; return 1
    fi
    win=$(game_window)
    [ -n "$win" ] || { echo "smoke: no game window"; kill $game; return 1; }
    xdotool windowfocus --sync "$win" || true
  }

  # Starts the game on the menu with data folder $1, presses Escape, expects exit code 0.
  menu_then_escape() {
    local dir="$1"
    local game win
    start_on_menu "$dir" || return 1
    sleep 0.3
    xdotool key --window "$win" Escape
    if ! wait_for_exit $game 60; then
      echo "smoke: the game did not quit within 60 s of Escape"; cat "$dir/out.txt"; kill $game; return 1
    fi
    local code=0
    wait $game || code=$?
    echo "smoke: the game reached the menu and quit with exit code $code"
    [ $code -eq 0 ] || { cat "$dir/out.txt"; return 1; }
  }

  # A click with no hold (press and release inside one poll) on Play opens the song selection: the first
  # Escape then goes back to the menu instead of quitting, and the second quits.
  quick_click_play() {
    local dir="$1"
    local game win
    start_on_menu "$dir" || return 1
    xdotool mousemove --window "$win" 640 416
    sleep 0.5
    xdotool click 1
    if ! wait_for_line "$dir/out.txt" "Song selection shown" 1 $game 60; then
      echo "smoke: a quick click on Play was lost (no song selection)"; cat "$dir/out.txt"; kill $game 2>/dev/null || true; return 1
    fi
    xdotool key --window "$win" Escape
    if ! wait_for_line "$dir/out.txt" "Main menu shown" 2 $game 60; then
      echo "smoke: the first Escape did not go back to the menu"; cat "$dir/out.txt"; kill $game 2>/dev/null || true; return 1
    fi
    # A moment after the menu is back, as a player's second press comes.
    sleep 1
    xdotool key --window "$win" Escape
    if ! wait_for_exit $game 60; then echo "smoke: the game did not quit after the second Escape"; cat "$dir/out.txt"; kill $game; return 1; fi
    echo "smoke: a click shorter than a frame opened the song selection"
  }

  mkdir -p "$data/fresh" "$data/damaged" "$data/missing" "$data/click"
  menu_then_escape "$data/fresh" || exit 1
  quick_click_play "$data/click" || exit 1

  printf "{\"strings\": {\"GenMode@\": \"2\"}, \"ints\": {}, \"floats\": {\"ui.cl" > "$data/damaged/preferences.json"
  menu_then_escape "$data/damaged" || exit 1
  ls "$data/damaged"/preferences.json.damaged-* >/dev/null 2>&1 || { echo "smoke: the damaged settings file was not kept aside"; exit 1; }
  grep -q "\"GenMode@\": \"2\"" "$data/damaged/preferences.json" || { echo "smoke: the readable setting was lost"; exit 1; }
  echo "smoke: a damaged settings file was moved aside and its readable setting kept"

  code=0
  timeout 60 dotnet "$game_dll" play "$data/no such song.ogg" --exit-at-end --data-dir "$data/missing" \
    > "$data/missing/out.txt" 2> "$data/missing/err.txt" || code=$?
  if [ $code -ne 1 ] || ! grep -q "could not be found: no such song.ogg" "$data/missing/err.txt" || [ -s "$data/missing/out.txt" ]; then
    echo "smoke: a missing song gave exit code $code"; cat "$data/missing/err.txt" "$data/missing/out.txt"; exit 1
  fi
  echo "smoke: a missing song was named on stderr and the game exited with code 1"
INNER

# xvfb-run -a picks a free display number, but another X server starting at the same moment can take it
# first; then Xvfb fails before the checks begin, and only then is it tried again.
for attempt in 1 2 3; do
  rm -f "$data/display-up"
  code=0
  xvfb-run -a -s "-screen 0 1280x720x24" bash "$data/smoke-inner.sh" "$data" || code=$?
  [ -e "$data/display-up" ] && exit $code
  echo "smoke: the virtual X server did not start (attempt $attempt)"
  sleep 2
done
exit 1
