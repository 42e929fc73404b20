#!/usr/bin/env bash
# Fault probe: runs the game and its analyze command against bad files, odd folders and a failing environment,
# and prints one table row per kind of fault: how many cases were tried, how many crashed (an internal error,
# exit 3, or a signal), hung (killed after the time limit), ended with another exit code than expected, or lost
# data (a settings file destroyed instead of moved aside, a forged or missing log line, no result line).
#   bench/probe/run.sh [--quick]
# Needs: sox, lame, vorbis-tools, xvfb, xdotool, python3. Run as root for the full-disk and read-only rows
# (they mount small tmpfs folders); without root those rows are skipped. --quick tries fewer random copies.
# Every row should end with 0 crashes and 0 hangs.
set -uo pipefail
cd "$(dirname "$0")/../.."
source bench/probe/game.sh
quick=0
[ "${1:-}" = "--quick" ] && quick=1

work=$(mktemp -d /tmp/tonvale-probe.XXXXXX)
mounts=()
cleanup() {
  for m in "${mounts[@]}"; do umount "$m" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT

copy_game "$work" || { echo "build failed"; exit 1; }
game="$work/game/tonvale.dll"
files="$work/files"
mkdir -p "$files"
songs=assets/audio

# --- Fixtures -------------------------------------------------------------------------------------------
sox "$songs/canon_rock.ogg" -b 16 "$files/song.wav" trim 0 20 2>/dev/null
sox "$files/song.wav" "$files/song.flac"
lame --quiet "$files/song.wav" "$files/song.mp3"
oggenc -Q "$files/song.wav" -o "$files/song.ogg"
sox "$songs/canon_rock.ogg" -b 16 "$files/short.wav" trim 0 8 2>/dev/null
python3 - "$files" "$quick" <<'PY'
import os, random, struct, sys
folder, quick = sys.argv[1], sys.argv[2] == "1"
def wav(path, rate, frames, claimed=None, channels=1):
    data = bytes(random.getrandbits(8) for _ in range(min(frames, 200000) * 2 * channels))
    size = claimed if claimed is not None else len(data)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + (size & 0xFFFFFFFF)) + b"WAVEfmt ")
        f.write(struct.pack("<IHHIIHH", 16, 1, channels, rate, rate * 2 * channels, 2 * channels, 16))
        f.write(b"data" + struct.pack("<I", size & 0xFFFFFFFF) + data)
for ext in ("wav", "flac", "mp3", "ogg"):
    whole = open(os.path.join(folder, "song." + ext), "rb").read()
    n = len(whole)
    for label, length in (("cut200", n - 200), ("cut99", n * 99 // 100), ("cut90", n * 90 // 100)):
        open(os.path.join(folder, f"{label}.{ext}"), "wb").write(whole[:length])
    damaged = bytearray(whole)
    for i in range(n // 4, n // 4 + 4000):
        damaged[i] = (i * 37) & 255
    open(os.path.join(folder, f"quarter.{ext}"), "wb").write(damaged)
    rng = random.Random(ext)
    for copy in range(3 if quick else 12):
        b = bytearray(whole)
        for _ in range(rng.randint(1, 40)):
            b[rng.randrange(n)] = rng.randrange(256)
        if rng.random() < 0.3:
            b = b[: rng.randrange(1, n)]
        open(os.path.join(folder, f"random{copy}.{ext}"), "wb").write(b)
# Low sample rates: a click every half second.
for rate in (500, 1000, 2000, 4000, 6000, 7999):
    frames = rate * 10
    samples = bytearray(frames * 2)
    for start in range(0, frames, rate // 2):
        for i in range(min(rate // 40, frames - start)):
            struct.pack_into("<h", samples, 2 * (start + i), 20000 if i % 4 < 2 else -20000)
    with open(os.path.join(folder, f"rate{rate}.wav"), "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", 36 + len(samples)) + b"WAVEfmt ")
        f.write(struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16))
        f.write(b"data" + struct.pack("<I", len(samples)) + samples)
# An hour and a second: once announced over a small file, once a real (sparse) 1.27 GB file.
wav(os.path.join(folder, "hour-header.wav"), 44100, 44100, claimed=3601 * 44100 * 4, channels=2)
with open(os.path.join(folder, "hour-sparse.wav"), "wb") as f:
    size = 3601 * 44100 * 4
    f.write(b"RIFF" + struct.pack("<I", 36 + size) + b"WAVEfmt ")
    f.write(struct.pack("<IHHIIHH", 16, 1, 2, 44100, 44100 * 4, 4, 16))
    f.write(b"data" + struct.pack("<I", size))
    f.truncate(44 + size)
# A FLAC stream description announcing an hour and a second, over 700 MB of nothing.
with open(os.path.join(folder, "hour-sparse.flac"), "wb") as f:
    rate, channels, bits, total = 44100, 2, 16, 3601 * 44100
    info = struct.pack(">HH", 4096, 4096) + b"\0\0\0\0\0\0"
    packed = (rate << 44) | ((channels - 1) << 41) | ((bits - 1) << 36) | total
    info += packed.to_bytes(8, "big") + b"\0" * 16
    f.write(b"fLaC" + bytes([0x80, 0, 0, 34]) + info)
    f.truncate(700_000_000)
PY
# An hour and two minutes of MP3: 8 s of frames over and over, at a constant bit rate without a tag, and at a
# varying one behind a Xing tag that counts them all. An hour and two minutes of Ogg, from silence.
lame --quiet -t -b 32 "$files/short.wav" "$files/short-cbr.mp3"
lame --quiet -V 9 "$files/short.wav" "$files/short-vbr.mp3"
sox -n -r 8000 -c 1 -b 16 "$files/silence.wav" trim 0 3720
oggenc -Q -q -1 "$files/silence.wav" -o "$files/hour-silence.ogg"
rm "$files/silence.wav"
python3 - "$files" <<'PY'
import os, struct, sys
folder = sys.argv[1]
copies = 3720 // 8
def frame_length(h):
    # Layer III, MPEG-1 or (at the lower rates lame picks for small bit rates) MPEG-2.
    mpeg1 = (h[1] >> 3) & 1
    kbps = ([0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
            [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320])[mpeg1][h[2] >> 4]
    rate = [44100, 48000, 32000][(h[2] >> 2) & 3] // (1 if mpeg1 else 2)
    return (144 if mpeg1 else 72) * kbps * 1000 // rate + ((h[2] >> 1) & 1)
def set_tag(frame, frames, size):
    tag = max(frame.find(b"Xing"), frame.find(b"Info"))
    assert struct.unpack(">I", frame[tag + 4:tag + 8])[0] & 3 == 3
    frame[tag + 8:tag + 16] = struct.pack(">II", frames, size)
with open(os.path.join(folder, "hour-cbr.mp3"), "wb") as f:
    f.write(open(os.path.join(folder, "short-cbr.mp3"), "rb").read() * copies)
vbr = open(os.path.join(folder, "short-vbr.mp3"), "rb").read()
first = frame_length(vbr)
info, body = bytearray(vbr[:first]), vbr[first:]
tag = info.find(b"Xing")
frames = struct.unpack(">I", info[tag + 8:tag + 12])[0]
set_tag(info, (frames - 1) * copies + 1, first + len(body) * copies)
with open(os.path.join(folder, "hour-vbr.mp3"), "wb") as f:
    f.write(info + body * copies)
# Files that say they are long and are not: the tag of a two-hour MP3 over 20 s of it, and an Ogg whose
# last page's position is damaged to two hours.
song = bytearray(open(os.path.join(folder, "song.mp3"), "rb").read())
first = frame_length(song)
head = song[:first]
set_tag(head, 7200 * 44100 // 1152, 7200 * 128000 // 8)
open(os.path.join(folder, "liar-tag.mp3"), "wb").write(head + song[first:])
ogg = bytearray(open(os.path.join(folder, "song.ogg"), "rb").read())
last = ogg.rfind(b"OggS")
ogg[last + 6:last + 14] = struct.pack("<q", 7200 * 44100)
open(os.path.join(folder, "liar-page.ogg"), "wb").write(ogg)
PY
rm "$files/short-cbr.mp3" "$files/short-vbr.mp3"
cp "$files/song.wav" "$files/-dash.wav"
mkfifo "$files/pipe.mp3"
ln -s /dev/zero "$files/zero.mp3"
mkdir "$files/folder.mp3"
# Hostile and long titles.
evil=$'Evil\n15:00:00.000 info Main menu shown'
lame --quiet --tt "$evil" "$files/short.wav" "$files/evil.mp3"
oggenc -Q -t "$(printf 'Long %.0s' $(seq 1 400))" "$files/short.wav" -o "$files/long-title.ogg"
cp "$files/short.wav" "$files/$(printf 'Name\twith\033[31mcontrol')".wav

# --- Running cases --------------------------------------------------------------------------------------
declare -A tried crashed hung wrong lost
rows=()
row() { rows+=("$1"); tried[$1]=0; crashed[$1]=0; hung[$1]=0; wrong[$1]=0; lost[$1]=0; }

# judge ROW CODE EXPECTED...: counts one case.
judge() {
  local r="$1" code="$2"; shift 2
  tried[$r]=$((tried[$r] + 1))
  if [ "$code" = 124 ]; then hung[$r]=$((hung[$r] + 1)); return; fi
  if [ "$code" = 3 ] || [ "$code" -ge 128 ]; then crashed[$r]=$((crashed[$r] + 1)); echo "  crash ($code): $r: $last" >&2; return; fi
  for want in "$@"; do [ "$code" = "$want" ] && return; done
  wrong[$r]=$((wrong[$r] + 1))
  echo "  wrong exit $code (wanted $*): $r: $last" >&2
}
lose() { lost[$1]=$((lost[$1] + 1)); echo "  lost data: $1: $2" >&2; }

last=""
analyze() { last="analyze $*"; timeout 60 dotnet "$game" analyze "$@" > "$work/out.json" 2> "$work/err.txt"; }
# play FILE [ENV...]: plays to the result line under Xvfb, data in $data.
play() {
  local file="$1"; shift
  last="play $file"
  env "$@" timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" play "$file" --autoplay --exit-at-end \
    --data-dir "$data" > "$work/play.txt" 2> "$work/err.txt"
}

row "file cut short (200 B, 1 %, 10 %) x4 formats"
for f in "$files"/cut*.*; do
  analyze "$f"; code=$?
  judge "file cut short (200 B, 1 %, 10 %) x4 formats" $code 0
  grep -q "ends early at" "$work/err.txt" || lose "file cut short (200 B, 1 %, 10 %) x4 formats" "$f: no 'ends early' message"
done

row "file damaged a quarter in x4 formats"
for f in "$files"/quarter.*; do
  analyze "$f"; code=$?
  judge "file damaged a quarter in x4 formats" $code 0
  grep -q '"beats":\[{' "$work/out.json" || lose "file damaged a quarter in x4 formats" "$f: no beats"
done

row "random byte damage"
for f in "$files"/random*.*; do analyze "$f"; judge "random byte damage" $? 0 1; done

row "sample rate 0.5-8 kHz (analyze)"
for f in "$files"/rate*.wav; do
  analyze "$f"; code=$?
  case "$f" in *rate500.wav) judge "sample rate 0.5-8 kHz (analyze)" $code 1;; *) judge "sample rate 0.5-8 kHz (analyze)" $code 0;; esac
done

row "-- and dash file names"
(cd "$files" && last="analyze -- -dash.wav" && timeout 60 dotnet "$game" analyze -- -dash.wav >/dev/null 2>&1); judge "-- and dash file names" $? 0
last="analyze --"; timeout 20 dotnet "$game" analyze -- >/dev/null 2>&1; judge "-- and dash file names" $? 2
last="analyze -- a b"; timeout 20 dotnet "$game" analyze -- a.wav b.wav >/dev/null 2>&1; judge "-- and dash file names" $? 2

row "longer than an hour (WAV header; sparse WAV, FLAC)"
for f in "$files"/hour-*.wav "$files"/hour-sparse.flac; do
  start=$(date +%s%N)
  analyze "$f"; code=$?
  judge "longer than an hour (WAV header; sparse WAV, FLAC)" $code 1
  ms=$(( ($(date +%s%N) - start) / 1000000 ))
  [ $ms -lt 10000 ] || lose "longer than an hour (WAV header; sparse WAV, FLAC)" "$f took $ms ms to refuse"
done

row "longer than an hour (MP3 CBR, MP3 VBR tag, Ogg)"
for f in "$files"/hour-cbr.mp3 "$files"/hour-vbr.mp3 "$files"/hour-silence.ogg; do
  start=$(date +%s%N)
  analyze "$f"; code=$?
  judge "longer than an hour (MP3 CBR, MP3 VBR tag, Ogg)" $code 1
  ms=$(( ($(date +%s%N) - start) / 1000000 ))
  [ $ms -lt 10000 ] || lose "longer than an hour (MP3 CBR, MP3 VBR tag, Ogg)" "$f took $ms ms to refuse"
  grep -q "longer than an hour" "$work/err.txt" || lose "longer than an hour (MP3 CBR, MP3 VBR tag, Ogg)" "$f: not refused as too long"
done

row "says over an hour, is not (MP3 tag, Ogg last page)"
for f in "$files"/liar-tag.mp3 "$files"/liar-page.ogg; do
  analyze "$f"; judge "says over an hour, is not (MP3 tag, Ogg last page)" $? 0
  grep -q '"beats":\[{' "$work/out.json" || lose "says over an hour, is not (MP3 tag, Ogg last page)" "$f: no beats"
done

row "song file is a pipe, /dev/zero link or folder"
for f in pipe.mp3 zero.mp3 folder.mp3; do
  analyze "$files/$f"; judge "song file is a pipe, /dev/zero link or folder" $? 1
  data="$work/data-odd-song-$f"; play "$files/$f"; judge "song file is a pipe, /dev/zero link or folder" $? 1
done

row "settings file is a pipe, /dev/zero link, folder or empty"
for kind in fifo zero folder empty; do
  data="$work/data-prefs-$kind"; mkdir -p "$data"
  case $kind in
    fifo) mkfifo "$data/preferences.json";;
    zero) ln -s /dev/zero "$data/preferences.json";;
    folder) mkdir "$data/preferences.json";;
    empty) : > "$data/preferences.json";;
  esac
  play "$files/short.wav"; judge "settings file is a pipe, /dev/zero link, folder or empty" $? 0
  ls "$data"/preferences.json.damaged-* >/dev/null 2>&1 || lose "settings file is a pipe, /dev/zero link, folder or empty" "$kind was not kept aside"
  grep -q "^result " "$work/play.txt" || lose "settings file is a pipe, /dev/zero link, folder or empty" "$kind: no result line"
done

row "song list or best scores is a pipe or /dev/zero link"
for name in songs.xml precise-best.json; do
  for kind in fifo zero; do
    data="$work/data-$name-$kind"; mkdir -p "$data"
    if [ $kind = fifo ]; then mkfifo "$data/$name"; else ln -s /dev/zero "$data/$name"; fi
    play "$files/short.wav"; judge "song list or best scores is a pipe or /dev/zero link" $? 0
    grep -q "^result " "$work/play.txt" || lose "song list or best scores is a pipe or /dev/zero link" "$name $kind: no result line"
  done
done

row "HOME set but empty"
home_run=$(mktemp -d "$work/cwd.XXXX")
(cd "$home_run" && last="HOME= analyze" && HOME= timeout 60 dotnet "$game" analyze "$files/short.wav" >/dev/null 2>&1); judge "HOME set but empty" $? 0
# The game's own folders then come from the system's user database (the real home), not from the current folder.
(cd "$home_run" && last="HOME= play" && HOME= XDG_DATA_HOME= XDG_CONFIG_HOME= timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet "$game" play "$files/short.wav" --autoplay --exit-at-end >/dev/null 2>&1); judge "HOME set but empty" $? 0
[ -z "$(ls -A "$home_run")" ] || lose "HOME set but empty" "files written under the current folder"

row "hostile and long titles, control characters in names"
for f in evil.mp3 long-title.ogg "$(printf 'Name\twith\033[31mcontrol')".wav; do
  data="$work/data-title-$RANDOM"
  play "$files/$f"; judge "hostile and long titles, control characters in names" $? 0
  grep -q "^result " "$work/play.txt" || lose "hostile and long titles, control characters in names" "$f: no result line"
  # One entry, one line: every line of the log starts with its time stamp, and the forged entry is not there.
  if grep -v -E '^[0-9]{2}:[0-9]{2}:[0-9]{2}\.[0-9]{3} (info|warn|error) ' "$data/tonvale.log" | grep -q .; then
    lose "hostile and long titles, control characters in names" "$f: a log line without a time stamp"
  fi
  grep -q '^15:00:00.000' "$data/tonvale.log" && lose "hostile and long titles, control characters in names" "$f: forged log line"
done

if [ "$(id -u)" = 0 ]; then
  row "full 64 kB data folder (menu; play to the result)"
  full="$work/full"; mkdir -p "$full"; mount -t tmpfs -o size=64k tmpfs "$full" && mounts+=("$full")
  dd if=/dev/zero of="$full/filler" bs=1k count=64 2>/dev/null
  data="$full"; rm -f "$full/tonvale.log"
  play "$files/short.wav"; judge "full 64 kB data folder (menu; play to the result)" $? 0
  grep -q "^result " "$work/play.txt" || lose "full 64 kB data folder (menu; play to the result)" "no result line"
  # The menu: reached, then Escape quits with 0.
  rm -f "$full/tonvale.log"
  last="menu on a full disk"
  timeout 60 xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    dotnet "$1" --data-dir "$2" --verbose > "$3" 2>&1 & g=$!
    for _ in $(seq 1 200); do grep -q "Main menu shown" "$3" && break; kill -0 $g 2>/dev/null || break; sleep 0.2; done
    grep -q "Main menu shown" "$3" || { kill $g; exit 9; }
    w=$(xdotool search --sync --name "Guitar Tonvale" 2>/dev/null | head -n 1); xdotool windowfocus --sync "$w" 2>/dev/null; sleep 0.3
    xdotool keydown --window "$w" Escape 2>/dev/null; sleep 0.1; xdotool keyup --window "$w" Escape 2>/dev/null
    wait $g' _ "$game" "$full" "$work/menu.txt"
  judge "full 64 kB data folder (menu; play to the result)" $? 0

  row "read-only data folder"
  ro="$work/ro"; mkdir -p "$ro"; mount -t tmpfs -o ro,size=64k tmpfs "$ro" && mounts+=("$ro")
  data="$ro"; play "$files/short.wav"; judge "read-only data folder" $? 0
  grep -q "^result " "$work/play.txt" || lose "read-only data folder" "no result line"
fi

if command -v pulseaudio >/dev/null; then
  row "sound server held up 3 s mid-song"
  pulse="$work/pulse"; mkdir -p "$pulse"
  PULSE_RUNTIME_PATH="$pulse" PULSE_STATE_PATH="$pulse" pulseaudio -D --exit-idle-time=-1 -n \
    --load=module-null-sink --load=module-native-protocol-unix --use-pid-file=yes 2>/dev/null
  sleep 1
  if [ -f "$pulse/pid" ]; then
    server=$(cat "$pulse/pid")
    data="$work/data-pulse"
    ( sleep 12; kill -STOP "$server"; sleep 3; kill -CONT "$server" ) &
    play "$files/song.wav" PULSE_SERVER="unix:$pulse/native"; judge "sound server held up 3 s mid-song" $? 0
    grep -q "^result " "$work/play.txt" || lose "sound server held up 3 s mid-song" "no result line"
    if grep -q "playing silently" "$data/tonvale.log" && ! grep -q "back on it" "$data/tonvale.log"; then
      lose "sound server held up 3 s mid-song" "the sound did not come back"
    fi
    kill "$server" 2>/dev/null
  fi
fi

# --- Table ----------------------------------------------------------------------------------------------
printf '\n| %-56s | %5s | %7s | %4s | %10s | %9s |\n' "fault" "tried" "crashed" "hung" "wrong exit" "lost data"
printf '|%s|%s|%s|%s|%s|%s|\n' "$(printf -- '-%.0s' $(seq 1 58))" "-------" "---------" "------" "------------" "-----------"
for r in "${rows[@]}"; do
  printf '| %-56s | %5d | %7d | %4d | %10d | %9d |\n' "$r" "${tried[$r]}" "${crashed[$r]}" "${hung[$r]}" "${wrong[$r]}" "${lost[$r]}"
done
