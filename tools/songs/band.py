"""Band players: turn a chord chart (one entry per bar) into parts.

A chart entry is a chord symbol ("F#m7") or several separated by spaces,
which share the bar equally. Melodies are lists of bars, each a list of
(pitch name or None for a rest, length in beats).
"""

from arrange import p, parse_chord, voicing, bass_note, power, diatonic

MAJOR = (0, 2, 4, 5, 7, 9, 11)
MINOR = (0, 2, 3, 5, 7, 8, 10)

SHARPS = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"]


def transpose(symbol, semis):
    def move(name):
        root = p(name[0] + "4") % 12
        rest = name[1:]
        if rest[:1] in ("#", "b"):
            root += 1 if rest[0] == "#" else -1
            rest = rest[1:]
        return SHARPS[(root + semis) % 12] + rest
    if "/" in symbol:
        a, b = symbol.split("/")
        return move(a) + "/" + move(b)
    return move(symbol)


def slots(chart, start, bpb=4):
    """(beat, length, chord) for every chord of a chart starting at `start`."""
    out = []
    for bar, entry in enumerate(chart):
        names = entry.split()
        each = bpb / len(names)
        for i, name in enumerate(names):
            out.append((start + bar * bpb + i * each, each, name))
    return out


def melody(part, start, bars, semis=0, octave=0, vel=100, legato=0.95, vel_var=5, jitter_ms=0.0):
    """Plays a melody; returns the beat after its last bar."""
    beat = start
    for bar in bars:
        for name, length in bar:
            if name is not None:
                pitch = p(name) if isinstance(name, str) else name
                part.note(beat, length * legato, pitch + semis + 12 * octave, vel,
                          vel_var=vel_var, jitter_ms=jitter_ms)
            beat += length
    return beat


def bass_line(part, start, chart, pattern="8", vel=100, low=28, semis=0):
    """Bass: '8' root eighths with a walk-up into the next chord, '4' quarters,
    'oct' root/octave eighths, 'whole' one long note per chord, 'push' root on
    1 and the and of 2 and 3 (a pop push)."""
    s = slots(chart, start)
    for i, (beat, length, name) in enumerate(s):
        name = transpose(name, semis)
        r = bass_note(name, low)
        nxt = bass_note(transpose(s[i + 1][2], semis), low) if i + 1 < len(s) else r
        if pattern == "whole":
            part.note(beat, length * 0.95, r, vel, vel_var=4)
        elif pattern == "4":
            for k in range(int(length)):
                part.note(beat + k, 0.9, r, vel - (0 if k % 2 == 0 else 10), vel_var=4)
        elif pattern in ("8", "oct"):
            n = int(length * 2)
            for k in range(n):
                pitch = r + 12 if pattern == "oct" and k % 2 == 1 else r
                if pattern == "8" and k == n - 1 and nxt != r and length >= 2:
                    pitch = nxt - 1 if nxt > r else nxt + 2
                part.note(beat + k * 0.5, 0.45, pitch, vel - (0 if k % 2 == 0 else 14), vel_var=4)
        elif pattern == "push":
            for off, ln in ((0, 1.4), (1.5, 1.0), (2.5, 0.5), (3.0, 0.9)):
                if off < length:
                    part.note(beat + off, min(ln, length - off) * 0.95, r if off != 3.0 else r + 7 if nxt == r else r,
                              vel - (0 if off == 0 else 8), vel_var=4)
        else:
            raise ValueError(pattern)


def chug(part, start, chart, rhythm="x.x.x.x.", vel=100, low=40, semis=0, octave=True,
         strum_ms=6.0, length=0.45):
    """Power chords on an eighth-note rhythm string per bar (X accent, x, o soft, - held)."""
    levels = {"X": 1.15, "x": 1.0, "o": 0.75}
    for beat, ln, name in slots(chart, start):
        name = transpose(name, semis)
        chord = power(name, low, octave)
        steps = int(ln * 2)
        for k in range(steps):
            c = rhythm[k % len(rhythm)]
            if c in levels:
                hold = length
                j = k + 1
                while j < steps and rhythm[j % len(rhythm)] == "-":
                    hold += 0.5
                    j += 1
                part.chord(beat + k * 0.5, hold, chord, vel * levels[c], strum_ms=strum_ms, vel_var=5)


def comp(part, start, chart, rhythm="x.x.x.x.", vel=90, low=55, semis=0, length=0.4, bass_octave=True,
         strum_ms=0.0):
    """Keyboard or guitar chords on an eighth-note rhythm string, with the root doubled below."""
    levels = {"X": 1.15, "x": 1.0, "o": 0.7}
    for beat, ln, name in slots(chart, start):
        name = transpose(name, semis)
        chord = voicing(name, low)
        if bass_octave:
            chord = [bass_note(name, low - 12)] + chord
        steps = int(ln * 2)
        for k in range(steps):
            c = rhythm[k % len(rhythm)]
            if c in levels:
                hold = length
                j = k + 1
                while j < steps and rhythm[j % len(rhythm)] == "-":
                    hold += 0.5
                    j += 1
                part.chord(beat + k * 0.5, hold, chord, vel * levels[c], strum_ms=strum_ms, vel_var=4)


def pad(part, start, chart, vel=70, low=52, semis=0):
    for beat, ln, name in slots(chart, start):
        name = transpose(name, semis)
        part.chord(beat, ln * 0.98, voicing(name, low), vel)


def arpeggio(part, start, chart, order=(0, 1, 2, 3, 2, 1), per_beat=2, vel=80, low=60, semis=0, length=None,
             octaves=2):
    """Broken chords through `octaves` octaves of the chord tones."""
    for beat, ln, name in slots(chart, start):
        name = transpose(name, semis)
        tones = voicing(name, low)
        ladder = [t + 12 * o for o in range(octaves) for t in tones]
        n = int(ln * per_beat)
        for k in range(n):
            idx = order[k % len(order)] % len(ladder)
            part.note(beat + k / per_beat, (length or 1.0 / per_beat) * 0.95, ladder[idx],
                      vel - (0 if k % per_beat == 0 else 12), vel_var=5)


def harmony(tune, chart, tonic=0, mode=MAJOR):
    """A second voice under a melody: the nearest tone of the bar's chord a third
    to a sixth below each note; a note outside the chord (a passing note) takes
    the scale's third below unless that rubs a semitone against the chord.
    Returns a tune of MIDI pitches."""
    chords = slots(chart, 0)
    out, beat = [], 0.0
    for bar in tune:
        row = []
        for name, length in bar:
            if name is None:
                row.append((None, length))
            else:
                pitch = p(name) if isinstance(name, str) else name
                symbol = next(c for b, ln, c in chords if b <= beat + 1e-6 < b + ln)
                root, ivs, _ = parse_chord(symbol)
                tones = {(root + i) % 12 for i in ivs}
                below = [pitch - d for d in range(3, 10) if (pitch - d) % 12 in tones]
                third = diatonic(pitch, -2, tonic, mode)
                rubs = any((third - t) % 12 in (1, 11) for t in tones)
                if below and (pitch % 12 in tones or rubs):
                    row.append((below[0], length))
                else:
                    row.append((third, length))
            beat += length
        out.append(row)
    return out
