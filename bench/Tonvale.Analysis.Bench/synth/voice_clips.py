#!/usr/bin/env python3
"""Writes a copy of a folder of annotated clips with a sung line over each: a formant voice (a
glottal pulse through three vowel formants) singing two-bar phrases with a breath between them,
syllables near the eighth-note grid (a singer pushes and lays back, about 20 ms either way), notes
of one to four eighths sung legato with a short glide between them, delayed vibrato (5 to 6 Hz,
30 to 60 cents), and a consonant before about half the syllables. The line sits LEVEL_DB above the
clip's own RMS while it sings (0: as loud as the band, as in a pop mix).

The beats are copied as they are; each syllable's start (its consonant where it has one) is added to
the onsets, grouped with the clip's own within 30 ms as the clips' annotations are.

    python3 voice_clips.py SRC_DIR OUT_DIR LEVEL_DB     (e.g. 0)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy

Mono 44.1 kHz out; needs sox and oggenc. A clip's line is the same on every run.
"""
import math, os, random, sys, zlib

sys.dont_write_bytecode = True   # leave no cache beside the scripts
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from cliplib import clips_of, copy_annotations, read_mono, write_copy_manifest, write_ogg, MERGE

RATE = 44100
BLOCK = 32                      # samples between updates of pitch, formants and level
VOWELS = [(730, 1090, 2440), (530, 1840, 2480), (270, 2290, 3010), (570, 840, 2410), (300, 870, 2240)]
PENTATONIC = [0, 2, 4, 7, 9]


def eighths(beats):
    """The eighth-note grid of a beat list: each beat and the point halfway to the next."""
    grid = []
    for a, b in zip(beats, beats[1:]):
        grid += [a, 0.5 * (a + b)]
    return grid


def line(beats, rnd):
    """The notes of the sung line: (start, end, midi pitch, vowel, consonant kind or None)."""
    grid = eighths(beats)
    notes = []
    base = rnd.choice([48, 55])              # a low or a high voice (the scale from C3 or G3)
    degree = 5
    i = 16 if len(grid) > 40 else 4          # the band plays two bars first
    while i < len(grid) - 4:
        phrase_end = min(len(grid) - 2, i + 16)   # two bars of 4/4 in eighths
        while i < phrase_end:
            length = rnd.choice([1, 1, 2, 2, 2, 3, 4])
            j = min(i + length, phrase_end)
            start = grid[i] + rnd.gauss(0, 0.02)
            end = grid[j] + rnd.gauss(0, 0.01) if j < len(grid) else grid[-1]
            degree = max(0, min(8, degree + rnd.choice([-2, -1, -1, 0, 1, 1, 2])))
            pitch = base + 12 * (degree // 5) + PENTATONIC[degree % 5]
            consonant = rnd.choice([None, None, 's', 't', 'k'])
            notes.append((start, end, pitch, rnd.randrange(len(VOWELS)), consonant))
            i = j
        i += rnd.choice([4, 6, 8])           # a breath of half a bar to a bar
    # Legato: a note runs on to the next one's start when the gap is small.
    merged = []
    for k, n in enumerate(notes):
        if k + 1 < len(notes) and notes[k + 1][0] - n[1] < 0.08:
            n = (n[0], notes[k + 1][0], *n[2:])
        merged.append(n)
    return merged


def resonator(freq, bandwidth):
    """Coefficients of a two-pole resonator with unit gain at its centre."""
    r = math.exp(-math.pi * bandwidth / RATE)
    c = 2 * r * math.cos(2 * math.pi * freq / RATE)
    return c, -r * r, 1 - r


def sing(notes, count, rnd):
    """The voice as float samples, at a peak level near 1."""
    out = [0.0] * count
    phase = 0.0
    pitch = None
    lp = 0.0
    states = [[0.0, 0.0] for _ in range(3)]
    formants = list(VOWELS[0])
    last_level = 0.0
    for n, (start, end, midi, vowel, consonant) in enumerate(notes):
        s0, s1 = int(start * RATE), min(count, int(end * RATE))
        if s1 <= s0:
            continue
        target = 440 * 2 ** ((midi - 69) / 12)
        legato = n > 0 and abs(notes[n - 1][1] - start) < 0.01
        glide_from = pitch if legato and pitch else target
        rate = rnd.uniform(5, 6)
        depth = rnd.uniform(30, 60) / 1200
        wanted = VOWELS[vowel]
        if not legato:
            states = [[0.0, 0.0] for _ in range(3)]
            last_level = 0.0
        # The consonant: noise before the vowel, high for an "s", a short burst for a "t" or "k".
        if consonant:
            length = int((0.07 if consonant == 's' else 0.015) * RATE)
            c0 = max(0, s0 - length)
            hp = 0.0
            prev = 0.0
            centre = 0.35 if consonant == 's' else 0.2
            for t in range(c0, s0):
                w = rnd.uniform(-1, 1)
                hp = 0.6 * (hp + w - prev)     # a one-pole high-pass
                prev = w
                env = math.sin(math.pi * (t - c0) / (s0 - c0))
                out[t] += centre * env * hp
        attack = 0.04 if legato else 0.03
        duration = (s1 - s0) / RATE
        for b0 in range(s0, s1, BLOCK):
            t = (b0 - s0) / RATE
            glide = min(1.0, t / 0.06)
            f = glide_from * (target / glide_from) ** glide
            vib = depth * min(1.0, max(0.0, (t - 0.2) / 0.2)) * math.sin(2 * math.pi * rate * t)
            f *= 2 ** vib
            for k in range(3):
                formants[k] += 0.2 * (wanted[k] - formants[k])
            coefs = [resonator(formants[k], 80 + 40 * k) for k in range(3)]
            # Level: up over the attack, from silence or (legato) from the dip the last note ended in;
            # down over the last 50 ms, or to that dip over the last 25 ms where the next note is legato.
            rise = min(1.0, t / attack)
            level = (0.5 + 0.5 * rise) if legato else rise
            left = duration - t
            if n + 1 < len(notes) and notes[n + 1][0] - end < 0.01:
                level *= 0.5 + 0.5 * min(1.0, left / 0.025)
            else:
                level *= min(1.0, max(0.0, left / 0.05))
            level *= 1 + 0.03 * math.sin(2 * math.pi * rate * t)
            step = (level - last_level) / BLOCK
            dt = f / RATE
            for i in range(b0, min(s1, b0 + BLOCK)):
                phase += dt
                if phase >= 1:
                    phase -= 1
                # A sawtooth with its step smoothed (polyBLEP), then tilted down like a glottal pulse.
                v = 2 * phase - 1
                if phase < dt:
                    x = phase / dt
                    v -= x + x - x * x - 1
                elif phase > 1 - dt:
                    x = (phase - 1) / dt
                    v -= x * x + x + x + 1
                lp += 0.25 * (v - lp)
                y = 0.0
                for k in range(3):
                    c, d, g = coefs[k]
                    st = states[k]
                    z = g * lp + c * st[0] + d * st[1]
                    st[1] = st[0]
                    st[0] = z
                    y += z / (k + 1)
                last_level += step
                out[i] += last_level * y
            last_level = level
        pitch = target
    peak = max(abs(v) for v in out) or 1
    return [v / peak for v in out]


def group(onsets):
    """Onsets within the merge window of a group's first kept as that one, as the annotations are."""
    kept = []
    for t in sorted(onsets):
        if not kept or t - kept[-1] > MERGE:
            kept.append(t)
    return kept


def main():
    src, out, level_db = sys.argv[1], sys.argv[2], float(sys.argv[3])
    only = sys.argv[4] if len(sys.argv) > 4 else None
    os.makedirs(out, exist_ok=True)
    manifest, clips = clips_of(src, only)
    for clip in clips:
        name = clip['name']
        x = read_mono(os.path.join(src, clip['file']), RATE)
        rnd = random.Random(zlib.crc32(name.encode()))
        beats = [float(v) for v in open(os.path.join(src, name + '.beats.txt')).read().split()]
        notes = line(beats, rnd)
        voice = sing(notes, len(x), rnd)
        band = math.sqrt(sum(v * v for v in x) / max(1, len(x)))
        sung = [v for v in voice if v != 0.0]
        own = math.sqrt(sum(v * v for v in sung) / max(1, len(sung))) or 1
        gain = band * 10 ** (level_db / 20) / own
        solo = os.environ.get('VOICE_SOLO') == '1'     # the line alone, to see what the analyser makes of it
        for i, v in enumerate(voice):
            x[i] = max(-32768, min(32767, int((0 if solo else x[i]) + gain * v)))
        write_ogg(x, os.path.join(out, name + '.ogg'), RATE, quality='6')
        onsets = [float(v) for v in open(os.path.join(src, name + '.onsets.txt')).read().split()]
        if solo:
            onsets = []
        for start, _, _, _, consonant in notes:
            onsets.append(start - (0.07 if consonant == 's' else 0.015 if consonant else 0.0))
        with open(os.path.join(out, name + '.onsets.txt'), 'w') as f:
            f.writelines(f'{t:.6f}\n' for t in group(onsets))
        copy_annotations(src, out, name, kinds=('beats', 'downbeats', 'tempo'))
    if not only:
        write_copy_manifest(out, manifest)


if __name__ == '__main__':
    main()
