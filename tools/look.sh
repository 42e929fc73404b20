#!/usr/bin/env bash
# Runs the game in a virtual X server with a silent PulseAudio sink and takes screenshots, so the game can
# be looked at on a machine with no screen.
#   tools/look.sh [--out DIR] [--at "2 5 9"] [--keys "Return@3 click:640,400@5 Escape@6"] [--wait [--wait-max S]] -- [game arguments]
# Screenshots go to DIR (default .shots/) as shot-T.png; the game's output to DIR/game.txt.
# The game is stopped after the last shot or key, unless --wait is given: then it is expected to quit by
# itself (play ... --exit-at-end) and is waited for, at most S seconds (default 600) from the start, and
# its result line is printed. The last line is always the game's exit code (124 when --wait ran out).
# Needs: xvfb x11-utils imagemagick xdotool pulseaudio bc (apt-get install them).
set -euo pipefail
cd "$(dirname "$0")/.."
out=.shots; at="3"; keys=""; wait_for_exit=0; wait_max=600
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2;;
    --at) at="$2"; shift 2;;
    --keys) keys="$2"; shift 2;;
    --wait) wait_for_exit=1; shift;;
    --wait-max) wait_max="$2"; shift 2;;
    --) shift; break;;
    *) break;;
  esac
done
mkdir -p "$out"
dotnet build src/Tonvale.Desktop -c Release >/dev/null
pulseaudio --check 2>/dev/null || pulseaudio -D --exit-idle-time=-1 2>/dev/null || true

# The X server picks a free display number itself and writes it out, so two looks never share one.
numfile=$(mktemp)
Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$numfile" >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -f "$numfile"' EXIT
for _ in $(seq 1 50); do [ -s "$numfile" ] && break; sleep 0.1; done
display=":$(head -n 1 "$numfile")"
export DISPLAY="$display"

dotnet src/Tonvale.Desktop/bin/Release/net10.0/tonvale.dll "$@" > "$out/game.txt" 2>&1 &
game=$!
win=""
for _ in $(seq 1 100); do
  win=$(xdotool search --name "Guitar Tonvale" 2>/dev/null | head -n 1 || true)
  [ -n "$win" ] && break
  kill -0 $game 2>/dev/null || break
  sleep 0.1
done
start=$(date +%s.%N)
events=$( { for t in $at; do echo "$t shot -"; done; for k in $keys; do echo "${k#*@} key ${k%%@*}"; done; } | sort -n )
while read -r t kind arg; do
  [ -z "$t" ] && continue
  wait=$(echo "$start + $t - $(date +%s.%N)" | bc -l)
  if (( $(echo "$wait > 0" | bc -l) )); then sleep "$wait"; fi
  kill -0 $game 2>/dev/null || { echo "the game has ended"; break; }
  if [ "$kind" = shot ]; then
    import -window root "$out/shot-$t.png"; echo "shot $out/shot-$t.png"
  else
    xdotool windowfocus --sync "$win" 2>/dev/null || true
    if [[ "$arg" == click:* ]]; then
      xy=${arg#click:}; xdotool mousemove --window "$win" "${xy%,*}" "${xy#*,}"; sleep 0.05; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; echo "click $xy at $t"
    else
      xdotool key --window "$win" "$arg"; echo "key $arg at $t"
    fi
  fi
done <<< "$events"
timed_out=0
if [ "$wait_for_exit" = 1 ]; then
  while kill -0 $game 2>/dev/null; do
    if (( $(echo "$(date +%s.%N) - $start > $wait_max" | bc -l) )); then timed_out=1; echo "the game did not quit within $wait_max s"; break; fi
    sleep 0.2
  done
fi
if kill -0 $game 2>/dev/null; then kill $game 2>/dev/null || true; fi
wait $game 2>/dev/null && code=0 || code=$?
[ "$timed_out" = 1 ] && code=124
if [ "$wait_for_exit" = 1 ]; then grep '^result ' "$out/game.txt" || echo "no result line"; fi
echo "game exit code $code"
