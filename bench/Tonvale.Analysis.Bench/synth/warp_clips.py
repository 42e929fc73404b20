#!/usr/bin/env python3
"""Writes a copy of a folder of annotated clips played at a tempo that moves while they play (a
varispeed, like a tape run faster or slower: the pitch moves with it), with every annotation moved
to match. The clips' own tempos are steady; real players speed up, slow down and breathe.

    python3 warp_clips.py SRC_DIR OUT_DIR MODE      MODE: accel | rit | wobble | drift
      accel   from 0.9x to 1.1x over the clip (22 % faster by the end)
      rit     from 1.1x to 0.9x
      wobble  1x, 4 % either way, once every 10 s
      drift   1x, 2 % either way, once every 20 s (a band without a click)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy

Mono 44.1 kHz out, linear interpolation (the speed stays within 10 % of 1, so what folds back is
far below the music). Needs sox and oggenc; nothing is random.
"""
import array, json, math, os, sys

from cliplib import read_mono, write_ogg

RATE = 44100


def speed_function(mode, length):
    if mode == 'accel':
        return lambda t: 0.9 + 0.2 * min(t / length, 1.0)
    if mode == 'rit':
        return lambda t: 1.1 - 0.2 * min(t / length, 1.0)
    if mode == 'wobble':
        return lambda t: 1.0 + 0.04 * math.sin(2 * math.pi * t / 10.0)
    if mode == 'drift':
        return lambda t: 1.0 + 0.02 * math.sin(2 * math.pi * t / 20.0)
    raise SystemExit(f'unknown mode {mode}')


def warp(samples, speed):
    """Plays the input at speed(t) times its rate, t the input time; returns the output and the
    output time of every input time on a 1 ms grid."""
    out = array.array('h')
    n = len(samples)
    pos = 0.0
    step = 1.0 / RATE
    while pos < n - 1:
        i = int(pos)
        frac = pos - i
        out.append(int(samples[i] + (samples[i + 1] - samples[i]) * frac))
        pos += speed(pos * step)
    # output time of input time t, integrated on a 1 ms grid: dtau = dt / speed(t)
    grid = [0.0]
    for k in range(int(n / RATE * 1000) + 2):
        grid.append(grid[-1] + 0.001 / speed(k * 0.001 + 0.0005))
    return out, grid


def to_output(grid, t):
    k = t * 1000
    i = max(0, min(int(k), len(grid) - 2))
    return grid[i] + (grid[i + 1] - grid[i]) * (k - i)


def main():
    src, out, mode = sys.argv[1], sys.argv[2], sys.argv[3]
    os.makedirs(out, exist_ok=True)
    manifest = json.load(open(os.path.join(src, 'manifest.json')))
    for clip in manifest['clips']:
        name = clip['name']
        samples = read_mono(os.path.join(src, clip['file']), RATE)
        warped, grid = warp(samples, speed_function(mode, len(samples) / RATE))
        write_ogg(warped, os.path.join(out, name + '.ogg'), RATE)
        clip['file'] = name + '.ogg'
        for kind in ('beats', 'onsets', 'downbeats'):
            path = os.path.join(src, f'{name}.{kind}.txt')
            if os.path.exists(path):
                times = [to_output(grid, float(line.split()[0])) for line in open(path) if line.strip()]
                open(os.path.join(out, f'{name}.{kind}.txt'), 'w').write(''.join(f'{t:.4f}\n' for t in times))
                if kind == 'beats' and len(times) > 2:
                    gaps = sorted(b - a for a, b in zip(times, times[1:]))
                    clip['tempo'] = round(60 / gaps[len(gaps) // 2], 2)
        print(name, clip['tempo'], flush=True)
    json.dump(manifest, open(os.path.join(out, 'manifest.json'), 'w'), indent=1)


if __name__ == '__main__':
    main()
