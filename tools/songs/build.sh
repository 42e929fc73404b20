#!/usr/bin/env bash
# Renders the built-in songs and the menu loop into assets/audio/.
#
#   tools/songs/build.sh            # every song
#   tools/songs/build.sh ufo        # just the named ones
#
# Installs fluidsynth, the FluidR3 GM soundfont, sox, vorbis-tools and python3
# with apt-get when they are missing (needs root or sudo).
set -euo pipefail

HERE=$(cd "$(dirname "$0")" && pwd)
OUT=$(cd "$HERE/../.." && pwd)/assets/audio
BUILD=$HERE/build
SF2=/usr/share/sounds/sf2/FluidR3_GM.sf2
PY=/usr/bin/python3

need=()
command -v fluidsynth >/dev/null || need+=(fluidsynth)
[ -f "$SF2" ] || need+=(fluid-soundfont-gm)
command -v sox >/dev/null || need+=(sox libsox-fmt-all)
command -v oggenc >/dev/null || need+=(vorbis-tools)
[ -x "$PY" ] || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
    SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO=sudo
    $SUDO apt-get update
    $SUDO apt-get install -y "${need[@]}"
fi

mkdir -p "$BUILD" "$OUT"
cd "$HERE"
"$PY" compose.py "$BUILD" "$@" | while read -r name length fade lufs serial loop; do
    echo "== $name (${length} s)"
    # One thread, float output: the same score gives the same samples, and
    # nothing clips before mastering.
    fluidsynth -n -i -q -r 44100 -g 0.5 -O float -T wav \
        -o synth.cpu-cores=1 -o synth.polyphony=512 \
        -F "$BUILD/$name.raw.wav" "$SF2" "$BUILD/$name.mid" </dev/null
    extra=()
    [ "$loop" != "0" ] && extra+=(--loop "$loop")
    "$PY" master.py --raw "$BUILD/$name.raw.wav" --out "$OUT/$name.ogg" --length "$length" \
        --fade "$fade" --lufs "$lufs" --serial "$serial" --report "$BUILD/$name.json" "${extra[@]}"
    sox "$OUT/$name.ogg" -n spectrogram -x 1600 -y 513 -t "$name" -o "$BUILD/$name.png"
done
du -ch "$OUT"/*.ogg | tail -1
