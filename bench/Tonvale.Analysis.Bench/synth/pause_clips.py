#!/usr/bin/env python3
"""Writes a copy of a folder of annotated clips with a pause in each: at the beat nearest AT s (16) the
music stops dead for SECONDS and then goes on from that beat, as a band does after a break or a held
stop. `whole` rounds the pause to a whole number of beats (the beat goes on through the silence);
`free` keeps it as given (a held pause: the music comes back at another phase of the beat). The
beats and onsets after the pause are moved with it.

    python3 pause_clips.py SRC_DIR OUT_DIR SECONDS whole|free [AT]     (e.g. 1.5 free)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy

Mono 44.1 kHz out; needs sox and oggenc.
"""
import json, os, sys

sys.dont_write_bytecode = True   # leave no cache beside the scripts
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from cliplib import copy_annotations, read_mono, write_ogg

RATE = 44100


def times(path):
    return [float(v) for v in open(path).read().split()]


def main():
    src, out, seconds, kind = sys.argv[1], sys.argv[2], float(sys.argv[3]), sys.argv[4]
    at_seconds = float(sys.argv[5]) if len(sys.argv) > 5 else 16
    os.makedirs(out, exist_ok=True)
    manifest = json.load(open(os.path.join(src, 'manifest.json')))
    for clip in manifest['clips']:
        name = clip['name']
        beats = times(os.path.join(src, name + '.beats.txt'))
        cut = min(beats[1:], key=lambda b: abs(b - at_seconds))
        i = beats.index(cut)
        period = (beats[i] - beats[i - 1]) if i < 8 else (beats[i] - beats[i - 8]) / 8
        pause = max(1, round(seconds / period)) * period if kind == 'whole' else seconds
        # The silence starts just before the beat's attack (the renderer plays 3 ms late).
        at = int(round((cut - 0.003) * RATE))
        x = read_mono(os.path.join(src, clip['file']), RATE)
        x = x[:at] + type(x)('h', bytes(2 * int(round(pause * RATE)))) + x[at:]
        write_ogg(x, os.path.join(out, name + '.ogg'), RATE, quality='6')
        clip['file'] = name + '.ogg'
        copy_annotations(src, out, name, move=lambda t: t if t < cut - 0.01 else t + pause)
    json.dump(manifest, open(os.path.join(out, 'manifest.json'), 'w'), indent=1)


if __name__ == '__main__':
    main()
