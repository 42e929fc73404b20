#!/usr/bin/env python3
"""Writes a copy of a folder of annotated clips with a hall's low rumble under everything: brown noise
through two one-pole low-passes at 120 Hz, its RMS LEVEL_DB under the clip's. The annotations are copied
as they are. Run on the applause sets (see "A crowd" in the bench README):

    python3 rumble_clips.py SRC_DIR OUT_DIR LEVEL_DB     (e.g. 30: a quiet hall; 20: a loud one)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy

Mono 44.1 kHz out; needs sox and oggenc. The rumble of a clip is the same on every run.
"""
import json, math, os, random, sys, zlib
from array import array

from cliplib import copy_annotations, read_mono, write_copy_manifest, write_ogg

RATE = 44100


def main():
    src, out, level_db = sys.argv[1], sys.argv[2], float(sys.argv[3])
    os.makedirs(out, exist_ok=True)
    manifest = json.load(open(os.path.join(src, 'manifest.json')))
    k = 1 - math.exp(-2 * math.pi * 120 / RATE)
    for clip in manifest['clips']:
        name = clip['name']
        x = read_mono(os.path.join(src, clip['file']), RATE)
        rnd = random.Random(zlib.crc32(name.encode()))
        brown = a = b = 0.0
        rumble = []
        for _ in range(len(x)):
            brown = 0.999 * brown + rnd.uniform(-1, 1)
            a += k * (brown - a)
            b += k * (a - b)
            rumble.append(b)
        rms = math.sqrt(sum(v * v for v in x) / max(1, len(x))) or 1
        noise = math.sqrt(sum(v * v for v in rumble) / max(1, len(rumble))) or 1
        gain = rms * 10 ** (-level_db / 20) / noise
        x = array('h', (max(-32768, min(32767, int(v + gain * r))) for v, r in zip(x, rumble)))
        write_ogg(x, os.path.join(out, name + '.ogg'), RATE, quality='6')
        copy_annotations(src, out, name)
    write_copy_manifest(out, manifest)


if __name__ == '__main__':
    main()
