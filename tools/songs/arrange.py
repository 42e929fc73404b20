"""Arranging helpers shared by the scores: pitch names, chords, drum grids, fills."""

NAMES = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}

# General MIDI percussion keys.
KICK, SIDE, SNARE, CLAP, ESNARE = 36, 37, 38, 39, 40
TOM_LF, HAT, TOM_HF, PEDAL, TOM_L, OPEN_HAT, TOM_LM, TOM_HM = 41, 42, 43, 44, 45, 46, 47, 48
CRASH, TOM_H, RIDE, CHINA, BELL, TAMB, SPLASH, CRASH2 = 49, 50, 51, 52, 53, 54, 55, 57
SHAKER = 70

QUALITIES = {
    "": (0, 4, 7), "m": (0, 3, 7), "5": (0, 7), "7": (0, 4, 7, 10), "m7": (0, 3, 7, 10),
    "maj7": (0, 4, 7, 11), "sus2": (0, 2, 7), "sus4": (0, 5, 7), "add9": (0, 4, 7, 14),
    "madd9": (0, 3, 7, 14), "m9": (0, 3, 7, 10, 14), "6": (0, 4, 7, 9), "dim": (0, 3, 6),
    "7sus4": (0, 5, 7, 10), "maj9": (0, 4, 7, 11, 14),
}


def p(name):
    """'C4' -> 60, 'F#3' -> 54, 'Bb2' -> 46."""
    letter, rest = name[0], name[1:]
    acc = 0
    while rest and rest[0] in "#b":
        acc += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + NAMES[letter] + acc


def parse_chord(symbol):
    """'F#m7' -> (6, (0, 3, 7, 10)); a slash bass 'C/E' -> root, intervals, bass pitch class."""
    bass = None
    if "/" in symbol:
        symbol, b = symbol.split("/")
        bass = (NAMES[b[0]] + (1 if "#" in b else -1 if b[1:2] == "b" else 0)) % 12
    root = NAMES[symbol[0]]
    rest = symbol[1:]
    if rest[:1] == "#":
        root, rest = root + 1, rest[1:]
    elif rest[:1] == "b":
        root, rest = root - 1, rest[1:]
    return root % 12, QUALITIES[rest], bass if bass is not None else root % 12


def voicing(symbol, low):
    """A close voicing of the chord with its lowest note at or above `low`."""
    root, ivs, _ = parse_chord(symbol)
    base = low + ((root - low) % 12)
    return sorted(_lift(base + i, low) for i in ivs)


def _lift(pitch, low):
    while pitch - 12 >= low:
        pitch -= 12
    while pitch < low:
        pitch += 12
    return pitch


def bass_note(symbol, low=28):
    """The chord's bass pitch in the octave starting at `low` (E1 by default)."""
    _, _, bass = parse_chord(symbol)
    return low + ((bass - low) % 12)


def power(symbol, low=40, octave=True):
    """Root, fifth and (optionally) octave, rooted on the bass note at or above `low`."""
    r = bass_note(symbol, low)
    return [r, r + 7, r + 12] if octave else [r, r + 7]


def grid(part, start, bars, rows, beats_per_bar=4, vel=100, vel_var=6, jitter_ms=0.0):
    """Writes a step pattern: rows map a key to a string of steps per bar.

    Step characters: X accent, x normal, o soft, g ghost, '.' rest. A string
    shorter than a bar repeats; its length sets the step size.
    """
    levels = {"X": 1.18, "x": 1.0, "o": 0.72, "g": 0.42}
    for key, steps in rows.items():
        n = len(steps)
        step = beats_per_bar / n if n >= beats_per_bar else 1.0
        per_bar = int(round(beats_per_bar / step))
        for bar in range(bars):
            for i in range(per_bar):
                c = steps[i % n]
                if c in levels:
                    b = start + bar * beats_per_bar + i * step
                    part.note(b, step * 0.9, key, min(127, vel * levels[c]), jitter_ms=jitter_ms,
                              vel_var=vel_var)


def roll(part, start, beats, key=SNARE, per_beat=4, v0=50, v1=120):
    """An even roll with a straight velocity ramp (build-ups)."""
    n = int(beats * per_beat)
    for i in range(n):
        part.note(start + i / per_beat, 0.9 / per_beat, key, v0 + (v1 - v0) * i / max(1, n - 1))


def tom_fill(part, start, beats=1.0, per_beat=4, keys=(TOM_H, TOM_HM, TOM_LM, TOM_LF), vel=105):
    """A descending fill over `beats`, moving down the kit in equal groups."""
    n = int(beats * per_beat)
    for i in range(n):
        key = keys[min(len(keys) - 1, i * len(keys) // n)]
        part.note(start + i / per_beat, 0.9 / per_beat, key, vel - 12 * ((i + 1) % 2), vel_var=5)


def diatonic(pitch, steps, tonic=0, mode=(0, 2, 4, 5, 7, 9, 11)):
    """Moves `pitch` by `steps` degrees of the scale on `tonic` (a pitch class).

    A pitch outside the scale first drops to the scale note below it.
    """
    rel = (pitch - tonic) % 12
    while rel not in mode:
        pitch -= 1
        rel = (pitch - tonic) % 12
    octave, degree = divmod(mode.index(rel) + steps, len(mode))
    return pitch - rel + 12 * octave + mode[degree]
