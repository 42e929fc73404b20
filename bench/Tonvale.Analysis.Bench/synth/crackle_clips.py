#!/usr/bin/env python3
"""Writes a copy of a folder of annotated clips with record crackle added: short clicks (a decaying
ringing of 0.7 ms) at random times, RATE a second on average, each at up to LEVEL_DB below the clip's
peak (uniformly 0.2 to 1 of that). The annotations are copied as they are.

    python3 crackle_clips.py SRC_DIR OUT_DIR RATE LEVEL_DB     (e.g. 3 -40: light wear)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy

Mono 44.1 kHz out; needs sox and oggenc. The clicks of a clip are the same on every run.
"""
import json, math, os, random, sys, zlib

from cliplib import copy_annotations, read_mono, write_ogg

RATE = 44100


def main():
    src, out, per_second, level_db = sys.argv[1], sys.argv[2], float(sys.argv[3]), float(sys.argv[4])
    os.makedirs(out, exist_ok=True)
    manifest = json.load(open(os.path.join(src, 'manifest.json')))
    for clip in manifest['clips']:
        name = clip['name']
        x = read_mono(os.path.join(src, clip['file']), RATE)
        peak = max(abs(v) for v in x) or 1
        rnd = random.Random(zlib.crc32(name.encode()))
        amp = peak * 10 ** (level_db / 20)
        t = 0.0
        while True:
            t += rnd.expovariate(per_second)
            i = int(t * RATE)
            if i >= len(x) - 40:
                break
            a = amp * rnd.uniform(0.2, 1.0) * (1 if rnd.random() < 0.5 else -1)
            for k in range(30):
                v = int(x[i + k] + a * math.exp(-k / 4.0) * (1 if k % 2 == 0 else -0.6))
                x[i + k] = max(-32768, min(32767, v))
        write_ogg(x, os.path.join(out, name + '.ogg'), RATE, quality='6')
        clip['file'] = name + '.ogg'
        copy_annotations(src, out, name)
    json.dump(manifest, open(os.path.join(out, 'manifest.json'), 'w'), indent=1)


if __name__ == '__main__':
    main()
