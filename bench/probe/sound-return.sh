#!/usr/bin/env bash
# Sound coming back after the sound server dies: the real game plays a song with autoplay under Xvfb on a PulseAudio
# server of its own (null sink), and this prints what it finds in three runs:
#   1. the server is killed mid-song and started again a few seconds later: the game must open the device anew,
#      feed the sink again (its stream among the sink inputs, the sink's monitor not silent), play the song where
#      its clock stands (the song position heard before and after, against the time between), show the notice
#      (screenshot), and still hit every note;
#   2. the server is killed and never started again: the song plays to its end silently, exit 0, no reopen tried;
#   3. no server at all from the start: silent play as before, exit 0;
#   4. the server is killed and started again, but held up (stopped) for 6 s: the open waits off the frame (the
#      frame rate holds), and the sound comes back once the server is let go.
#   bench/probe/sound-return.sh [--keep]     (--keep leaves the work folder, with logs, recordings and screenshot)
# Needs: pulseaudio (pactl, parec), sox, xvfb, imagemagick (import), python3. The shared sound server is not
# touched: every command here talks to the private one through PULSE_SERVER.
set -uo pipefail
cd "$(dirname "$0")/../.."
source bench/probe/game.sh
# The whole probe runs in one virtual X server.
[ -z "${SOUND_RETURN_X:-}" ] && SOUND_RETURN_X=1 exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
keep=0
[ "${1:-}" = "--keep" ] && keep=1

work=$(mktemp -d -t tonvale-sound.XXXXXX)
pulse="$work/pulse"
mkdir -p "$pulse"
export PULSE_RUNTIME_PATH="$pulse" PULSE_STATE_PATH="$pulse" PULSE_SERVER="unix:$pulse/native"
cleanup() {
  [ -f "$pulse/pid" ] && kill "$(cat "$pulse/pid")" 2>/dev/null
  if [ $keep = 1 ]; then echo "work folder kept: $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

copy_game "$work" || { echo "build failed"; exit 1; }
sox assets/audio/canon_rock.ogg -b 16 "$work/song.wav" trim 0 45 2>/dev/null
sox assets/audio/canon_rock.ogg -b 16 "$work/short.wav" trim 0 25 2>/dev/null
# The song as the recordings are compared with it: mono, 4 kHz.
sox "$work/song.wav" -t raw -r 4000 -e signed -b 16 -c 1 "$work/song.raw"

# The way a player brings a server back: the daemon, then a sink for it.
start_server() {
  pulseaudio -D --exit-idle-time=-1 2>/dev/null
  for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl load-module module-null-sink >/dev/null
}
stop_server() { pulseaudio -k 2>/dev/null; for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 || return 0; sleep 0.1; done; }

# Waits up to $3 seconds for a line matching $2 in file $1.
wait_line() {
  for _ in $(seq 1 $(( $3 * 10 ))); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
  return 1
}

# Records $2 seconds of the null sink's monitor into $1.raw (4 kHz mono) and prints the time the recording began.
record() {
  local at
  at=$(date +%s.%N)
  timeout "$2" parec -d null.monitor --raw --format=s16le --channels=2 --rate=44100 > "$1.sink" 2>/dev/null
  sox -t raw -r 44100 -e signed -b 16 -c 2 "$1.sink" -t raw -r 4000 -c 1 "$1.raw" 2>/dev/null
  echo "$at"
}

# RMS level of a 4 kHz recording in dB (-inf for silence).
level() { sox -t raw -r 4000 -e signed -b 16 -c 1 "$1.raw" -n stats 2>&1 | awk '/RMS lev dB/ {print $4}'; }

# Where in the song a recording was taken: the best match of its loudness outline (5 ms steps) against the song's.
position() {
  python3 - "$work/song.raw" "$1.raw" <<'PY'
import array, math, sys
def outline(path):
    a = array.array("h"); a.frombytes(open(path, "rb").read())
    step = 20
    e = [math.log(1e-3 + sum(abs(x) for x in a[i:i + step]) / step) for i in range(0, len(a) - step, step)]
    return [y - x for x, y in zip(e, e[1:])]
song, rec = outline(sys.argv[1]), outline(sys.argv[2])
rec = rec[40:440]  # 2 s, past the first 0.2 s
n = len(rec)
mr = sum(rec) / n
rec = [x - mr for x in rec]
best, at = -2.0, 0
for k in range(len(song) - n):
    w = song[k:k + n]
    mw = sum(w) / n
    num = sum(r * (x - mw) for r, x in zip(rec, w))
    den = math.sqrt(sum((x - mw) ** 2 for x in w)) or 1
    if num / den > best: best, at = num / den, k
print(f"{(at - 40) * 0.005:.3f} {best / math.sqrt(sum(r * r for r in rec)):.2f}")
PY
}

# Plays $1 with autoplay to its end under data folder $2, in the background; sets game to its pid.
play_song() {
  mkdir -p "$2"
  dotnet "$work/game/tonvale.dll" play "$1" --autoplay --exit-at-end --data-dir "$2" > "$2/out.txt" 2>&1 &
  game=$!
}

# Waits for the game to end (at most $1 seconds); sets code to its exit code, or "hung".
finish() {
  for _ in $(seq 1 $(( $1 * 10 ))); do kill -0 $game 2>/dev/null || { wait $game; code=$?; return; }; sleep 0.1; done
  kill $game 2>/dev/null; code=hung
}

# --- 1. Killed and started again ----------------------------------------------------------------------------
echo "== 1. server killed 12 s into the song, started again 8 s later"
start_server
(
  data="$work/back"
  play_song "$work/song.wav" "$data"
  wait_line "$data/tonvale.log" "SetAudioTitle" 60 || { echo "the song did not start"; exit 1; }
  sleep 6
  at_a=$(record "$work/before" 3)
  sleep 3
  stop_server; echo "server killed at $(date +%T)"
  sleep 8
  start_server; echo "server started again at $(date +%T)"
  if wait_line "$data/tonvale.log" "back on it" 15; then
    sleep 0.3; import -window root "$work/notice.png" 2>/dev/null
  fi
  echo "sink inputs after the restart: $(pactl list short sink-inputs | wc -l)"
  at_b=$(record "$work/after" 3)
  finish 90; echo "exit code: $code"
  grep "^result " "$data/out.txt" || echo "no result line"
  echo "log:"; grep -E "Audio device|audio device|sound server|silently|back on it" "$data/tonvale.log" | sed 's/^/  /'
  echo "level before the kill: $(level "$work/before") dB, after the restart: $(level "$work/after") dB"
  read -r pos_a match_a <<< "$(position "$work/before")"
  read -r pos_b match_b <<< "$(position "$work/after")"
  # The game logs the song position it went back to the device with, and when.
  back=$(grep -m1 "back on it" "$data/tonvale.log")
  back_at=$(date -d "today ${back%% *}" +%s.%N)
  back_from=$(sed -n "s/.*playing from \([0-9.]*\) s.*/\1/p" <<< "$back")
  python3 -c "
ta, tb, pa, pb, t0, p0 = $at_a, $at_b, $pos_a, $pos_b, $back_at, ${back_from:-0}
print(f'heard before the kill: {pa:.3f} s of the song (match $match_a); after the return: {pb:.3f} s (match $match_b)')
print(f'the voice went back to the device at song position {p0:.3f} s; {tb - t0:.3f} s later the sink played {pb:.3f} s:')
print(f'  heard against the song clock: {1000 * (pb - (p0 + tb - t0)):+.0f} ms (about minus the output and recording latency when in step)')
print(f'  the song clock stood still while the loss was noticed: {1000 * ((tb - ta) - (pb - pa)):.0f} ms between the two recordings')"
)
stop_server
[ -f "$work/notice.png" ] && echo "screenshot of the notice taken: $work/notice.png (kept with --keep)"

# --- 2. Killed for good ---------------------------------------------------------------------------------------
echo; echo "== 2. server killed 8 s into the song, never started again"
start_server
(
  data="$work/gone"
  play_song "$work/short.wav" "$data"
  wait_line "$data/tonvale.log" "SetAudioTitle" 60 || { echo "the song did not start"; exit 1; }
  sleep 8; stop_server
  started=$(date +%s)
  finish 90; echo "exit code: $code, $(( $(date +%s) - started )) s after the kill"
  grep "^result " "$data/out.txt" || echo "no result line"
  echo "reopen attempts: $(grep -c "opening the audio device anew" "$data/tonvale.log")"
  echo "log lines after the kill: $(awk '/asked for no sound/ {on=1} on' "$data/tonvale.log" | wc -l)"
)

# --- 3. No server at all --------------------------------------------------------------------------------------
echo; echo "== 3. no sound server from the start"
(
  data="$work/none"
  play_song "$work/short.wav" "$data"
  finish 120; echo "exit code: $code"
  grep "^result " "$data/out.txt" || echo "no result line"
  echo "silent-clock lines: $(grep -c "playing silently" "$data/tonvale.log"), reopen attempts: $(grep -c "opening the audio device anew" "$data/tonvale.log")"
)

# --- 4. Started again, but held up ---------------------------------------------------------------------------
echo; echo "== 4. server killed 10 s into the song, started again and held up (SIGSTOP) for 6 s"
start_server
(
  data="$work/held"
  play_song "$work/song.wav" "$data"
  wait_line "$data/tonvale.log" "SetAudioTitle" 60 || { echo "the song did not start"; exit 1; }
  sleep 10; stop_server
  sleep 5; start_server; kill -STOP "$(cat "$pulse/pid")"; echo "server started again and held up at $(date +%T)"
  sleep 6; kill -CONT "$(cat "$pulse/pid")"; echo "server let go at $(date +%T)"
  finish 90; echo "exit code: $code"
  # The frames go on while the open waits for the server: the slowest frames are in fps_p1.
  grep "^result " "$data/out.txt" || echo "no result line"
  echo "log:"; grep -E "audio device anew|open again|back on it" "$data/tonvale.log" | sed 's/^/  /'
)
stop_server
