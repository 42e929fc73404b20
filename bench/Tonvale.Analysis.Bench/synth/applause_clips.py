#!/usr/bin/env python3
"""Writes a copy of a folder of annotated clips as live recordings: applause before each (BEFORE
seconds, the crowd's claps swelling and dying down as the band starts) and after it (AFTER seconds,
the claps coming in over the last chord). A crowd is many hands clapping at random: each clap a
burst of noise of 3 to 10 ms, band-limited to about 700 Hz to 5 kHz, RATE claps a second at the
height of it, the whole at LEVEL_DB against the clip's RMS. The annotations are moved by BEFORE;
the claps are no onsets and carry no beat.

    python3 applause_clips.py SRC_DIR OUT_DIR BEFORE AFTER RATE LEVEL_DB     (e.g. 8 6 60 -6)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy

Mono 44.1 kHz out; needs sox and oggenc. A clip's claps are the same on every run.
"""
import math, os, random, sys, zlib

sys.dont_write_bytecode = True   # leave no cache beside the scripts
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from cliplib import clips_of, copy_annotations, read_mono, write_copy_manifest, write_ogg

RATE = 44100


def crowd(seconds, per_second, envelope, rnd):
    """Applause as float samples, loudest near 1: Poisson claps under an envelope of time."""
    out = [0.0] * int(seconds * RATE)
    t = 0.0
    while True:
        t += rnd.expovariate(per_second)
        if t >= seconds:
            break
        if rnd.random() > envelope(t):
            continue
        start = int(t * RATE)
        length = int(rnd.uniform(0.003, 0.010) * RATE)
        amp = rnd.uniform(0.3, 1.0)
        low = high = prev = 0.0
        for k in range(length + 200):
            if start + k >= len(out):
                break
            w = rnd.uniform(-1, 1) if k < length else 0.0
            high = 0.7 * (high + w - prev)       # one-pole high-pass
            prev = w
            low += 0.5 * (high - low)           # and a gentle low-pass
            decay = 1.0 if k < length else math.exp(-(k - length) / 40.0)
            out[start + k] += amp * decay * low
    peak = max(abs(v) for v in out) or 1
    return [v / peak for v in out]


def main():
    src, out = sys.argv[1], sys.argv[2]
    before, after, per_second, level_db = (float(v) for v in sys.argv[3:7])
    only = sys.argv[7] if len(sys.argv) > 7 else None
    os.makedirs(out, exist_ok=True)
    manifest, clips = clips_of(src, only)
    for clip in clips:
        name = clip['name']
        rnd = random.Random(zlib.crc32(name.encode()))
        x = read_mono(os.path.join(src, clip['file']), RATE)
        music = [float(v) for v in x]
        rms = math.sqrt(sum(v * v for v in music) / max(1, len(music)))
        total = before + len(music) / RATE + after
        # Before: up over 1 s, held, dying away over the last 2 s as the band starts.
        # After: in over the last chord (the clip's last 2 s), up over 1 s, and away over the end.
        end_music = before + len(music) / RATE

        def envelope(t):
            if t < before:
                return min(1.0, t / 1.0) * min(1.0, max(0.0, (before - t) / 2.0))
            if t >= end_music - 2:
                return min(1.0, (t - end_music + 2) / 1.0) * min(1.0, max(0.0, (total - t) / 2.0))
            return 0.0

        claps = crowd(total, per_second, envelope, rnd)
        sung = [v for v in claps if v != 0.0]
        own = math.sqrt(sum(v * v for v in sung) / max(1, len(sung))) or 1
        gain = rms * 10 ** (level_db / 20) / own
        offset = int(before * RATE)
        y = [gain * v for v in claps]
        for i, v in enumerate(music):
            y[offset + i] += v
        mixed = type(x)('h', (max(-32768, min(32767, int(v))) for v in y))
        write_ogg(mixed, os.path.join(out, name + '.ogg'), RATE, quality='6')
        copy_annotations(src, out, name, move=lambda t: t + before)
    if not only:
        write_copy_manifest(out, manifest)


if __name__ == '__main__':
    main()
