"""Canon Rock: a rock arrangement of Pachelbel's Canon in D (public domain).

120 BPM, D major, steady. The ground bass and its chord cycle
(D A Bm F#m G D G A, two beats a chord) run under every section; the lead
works through variations over it, from the long notes of the canon's first
entries to our own eighth and sixteenth-note runs.

Intro 8 bars, A 16, B 16, break 8, build 4, C 16, finale 8, ending 4: 80 bars.
"""

import arrange as a
import band
from midi import Song

BPM = 120
D = 2                     # tonic pitch class

CYCLE = ["D A", "Bm F#m", "G D", "G A"]          # four bars, one ground cycle
GROUND = ["D3", "A2", "B2", "F#2", "G2", "D2", "G2", "A2"]

# The canon's first two entries: one note to a chord.
LONG_1 = ["F#5", "E5", "D5", "C#5", "B4", "A4", "B4", "C#5"]
LONG_2 = ["D5", "C#5", "B4", "A4", "G4", "F#4", "G4", "E4"]
# Two notes to a chord, after the canon's third entry, an octave up.
QUARTERS = ["D5", "F#5", "A5", "G5", "F#5", "D5", "F#5", "E5",
            "D5", "B4", "D5", "A5", "G5", "B5", "A5", "G5"]
# Our own answer to it: it climbs where the canon's line falls.
QUARTERS_2 = ["F#5", "A5", "E5", "A5", "D5", "F#5", "C#5", "E5",
              "B4", "D5", "A4", "D5", "B4", "G5", "C#5", "E5"]


def cycles(bars):
    return CYCLE * (bars // 4)


def line(part, start, names, each, vel, octave=0, legato=0.95, vel_var=6):
    """Plays equal-length notes, one name (or None for a rest) after another."""
    for i, name in enumerate(names):
        if name is not None:
            part.note(start + i * each, each * legato, a.p(name) + 12 * octave, vel,
                      vel_var=vel_var)
    return start + len(names) * each


def figure(targets, shape):
    """Each target note grows into a figure: `shape` holds scale steps from it.

    (0, -1, -2, -1) turns F#5 into F#5 E5 D5 E5; (0, 2, 4, 7) climbs the chord.
    """
    out = []
    for t in targets:
        base = a.p(t)
        out += [a.diatonic(base, s, D) for s in shape]
    return out


def run16(targets, up_first=True):
    """Sixteenth runs: each chord's eight notes move by scale steps from its target
    towards the next target, turning back at the half."""
    out = []
    for i, t in enumerate(targets):
        base = a.p(t)
        up = (i % 2 == 0) == up_first
        d = 1 if up else -1
        notes = [a.diatonic(base, d * k, D) for k in range(5)]
        notes += [a.diatonic(base, d * (4 - k), D) for k in range(1, 4)]
        out += notes
    return out


def pitches(part, start, ps, each, vel, legato=0.9, vel_var=6):
    for i, pitch in enumerate(ps):
        part.note(start + i * each, each * legato, pitch, vel, vel_var=vel_var)


def build():
    s = Song("Canon Rock", BPM)
    drums = s.part("drums", 16, drums=True, volume=108, reverb=28)
    bass = s.part("bass", 34, volume=127, reverb=8)
    cello = s.part("cello", 42, volume=96, pan=54, reverb=60)
    harpsi = s.part("harpsichord", 6, volume=78, pan=40, reverb=50)
    strings = s.part("strings", 48, volume=90, pan=76, reverb=70)
    gtr_l = s.part("rhythm L", 30, volume=66, pan=18, reverb=25)
    gtr_r = s.part("rhythm R", 30, volume=62, pan=110, reverb=25)
    lead = s.part("lead", 29, volume=110, pan=66, reverb=55, chorus=35)
    lead2 = s.part("harmony", 29, volume=84, pan=46, reverb=60, chorus=35)
    organ = s.part("organ", 17, volume=58, pan=84, reverb=55)

    def bar(n):
        return n * 4

    def ground(b0, bars, pattern, vel=104):
        band.bass_line(bass, b0, cycles(bars), pattern, vel=vel, low=28)

    def rock_kit(b0, bars, kick, snare="....x.......x...", top=None, vel=104, crash_every=4):
        top = top or {a.HAT: "x.x.x.x.x.x.x.x."}
        a.grid(drums, b0, bars, {a.KICK: kick, a.SNARE: snare, **top}, vel=vel)
        for k in range(0, bars, crash_every):
            drums.note(b0 + 4 * k, 1.5, a.CRASH if (k // crash_every) % 2 == 0 else a.CRASH2, 116)

    # Intro: the ground on cello, then the harpsichord and the first
    # entry over a hat and a soft kick; a fill into A.
    b0 = bar(0)
    line(cello, b0, GROUND * 2, 2, 92, legato=0.97)
    # A pedal hat ticks the beat under the cello, so the pulse is plain from the start.
    a.grid(drums, b0, 4, {a.PEDAL: "x...x...x...x...", a.KICK: "x..............."}, vel=76)
    band.arpeggio(harpsi, b0 + 16, cycles(4), (0, 1, 2, 3, 4, 5, 4, 3), 4, vel=76, low=62, octaves=2)
    line(lead, b0 + 16, LONG_1, 2, 92, legato=0.98)
    a.grid(drums, b0 + 16, 3, {a.HAT: "x.x.x.x.", a.KICK: "x.......x......."}, vel=84)
    a.grid(drums, b0 + 28, 1, {a.KICK: "x...x...x...x..."}, vel=100)
    a.roll(drums, b0 + 28, 4, a.SNARE, 4, 60, 122)

    # A: the band in, the canon's first two entries then the quarter-note line.
    b0 = bar(8)
    ground(b0, 16, "8")
    band.chug(gtr_l, b0, cycles(16), "X-x-x-x-", vel=96, low=40)
    band.chug(gtr_r, b0, cycles(16), "X-x-x-x-", vel=90, low=45, strum_ms=9)
    band.pad(strings, b0, cycles(16), vel=62, low=55)
    line(lead, b0, LONG_1 + LONG_2, 2, 104, legato=0.98)
    line(lead, b0 + 32, QUARTERS * 2, 1, 104)
    rock_kit(b0, 16, "x.....x.x.......")
    a.tom_fill(drums, b0 + 62, 2, 4)

    # B: drive; palm-muted sixteenths, the lead in eighth-note figures.
    b0 = bar(24)
    ground(b0, 16, "oct", vel=108)
    band.chug(gtr_l, b0, cycles(16), "xxxxxxxx", vel=112, low=40, octave=False, length=0.28)
    band.chug(gtr_r, b0, cycles(16), "X-x-xxx-", vel=92, low=45, strum_ms=9)
    band.comp(organ, b0, cycles(16), "x---x---", vel=70, low=55, bass_octave=False, length=1.9)
    pitches(lead, b0, figure(LONG_1, (0, -1, -2, -1)) + figure(LONG_2, (0, 2, 4, 2)), 0.5, 106)
    pitches(lead, b0 + 32, figure(QUARTERS_2, (0, -1)) + figure(QUARTERS, (0, 1)), 0.5, 108)
    rock_kit(b0, 16, "x.x...x.x.x...x.", top={a.RIDE: "x.x.x.x.x.x.x.x.", a.HAT: "..x...x...x...x."})
    a.tom_fill(drums, b0 + 30, 2, 4)
    a.tom_fill(drums, b0 + 62, 2, 4)

    # Break: half time, no distortion; the cello takes the ground, strings and
    # harpsichord carry the harmony, the lead sings the second entry slowly.
    b0 = bar(40)
    line(cello, b0, GROUND * 2, 2, 90, legato=0.97)
    band.bass_line(bass, b0, cycles(8), "whole", vel=84)
    band.pad(strings, b0, cycles(8), vel=60, low=55)
    band.arpeggio(harpsi, b0, cycles(8), (0, 2, 4, 2), 2, vel=76, low=62)
    line(lead, b0, LONG_2 + LONG_1, 2, 88, legato=0.99)
    a.grid(drums, b0, 8, {a.KICK: "x.........x.....", a.SNARE: "........x.......", a.HAT: "x...x...x...x..."},
           vel=84)
    drums.note(b0, 2, a.CRASH, 100)

    # Build: four bars that climb, the kit doubling up into C.
    b0 = bar(48)
    ground(b0, 4, "8", vel=100)
    band.chug(gtr_l, b0, cycles(4), "xxxxxxxx", vel=84, low=40, octave=False, length=0.25)
    band.arpeggio(harpsi, b0, cycles(4), (0, 1, 2, 3, 4, 5, 6, 7), 4, vel=84, low=62, octaves=3)
    pitches(lead, b0, run16(LONG_1[:4], True), 0.25, 100)
    pitches(lead, b0 + 8, run16(LONG_1[4:], False), 0.25, 106)
    a.grid(drums, b0, 2, {a.KICK: "x...x...x...x...", a.HAT: "x.x.x.x.x.x.x.x."}, vel=98)
    a.roll(drums, b0 + 8, 8, a.SNARE, 4, 56, 124)
    a.grid(drums, b0 + 8, 2, {a.KICK: "x...x...x...x..."}, vel=104)
    strings.ramp(b0, 16, 11, 70, 127)

    # C: everything; sixteenth runs over the cycle with a harmony a third below.
    b0 = bar(52)
    ground(b0, 16, "8", vel=110)
    band.chug(gtr_l, b0, cycles(16), "X-xxX-xx", vel=98, low=40)
    band.chug(gtr_r, b0, cycles(16), "X-xxX-xx", vel=92, low=45, strum_ms=9)
    band.pad(strings, b0, cycles(16), vel=74, low=55)
    c_runs = run16(LONG_1, True) + run16(LONG_2, False)
    pitches(lead, b0, c_runs, 0.25, 108)
    pitches(lead2, b0, [a.diatonic(x, -2, D) for x in c_runs], 0.25, 92)
    quarters = figure(QUARTERS, (0, 2)) + figure(QUARTERS_2, (0, -2))
    pitches(lead, b0 + 32, quarters, 0.5, 110)
    pitches(lead2, b0 + 32, [a.diatonic(x, -2, D) for x in quarters], 0.5, 94)
    rock_kit(b0, 16, "x.x.x.x.x.x.x.x.", snare="....X.......X...",
             top={a.RIDE: "x.x.x.x.x.x.x.x.", a.OPEN_HAT: "..x...x...x...x."}, vel=108, crash_every=2)
    a.tom_fill(drums, b0 + 30, 2, 4)
    a.tom_fill(drums, b0 + 62, 2, 4)

    # Finale: the first entry in octaves, big and sustained.
    b0 = bar(68)
    ground(b0, 8, "8", vel=110)
    band.chug(gtr_l, b0, cycles(8), "X-x-x-x-", vel=100, low=40)
    band.chug(gtr_r, b0, cycles(8), "X-x-x-x-", vel=94, low=45, strum_ms=9)
    band.pad(strings, b0, cycles(8), vel=80, low=55)
    band.comp(organ, b0, cycles(8), "x---x---", vel=72, low=55, bass_octave=False, length=1.9)
    line(lead, b0, LONG_1 * 2, 2, 112, legato=0.98)
    line(lead2, b0, LONG_1 * 2, 2, 96, octave=-1, legato=0.98)
    rock_kit(b0, 8, "x.....x.x.x.....", snare="....X.......X...", vel=108, crash_every=2)
    a.tom_fill(drums, b0 + 30, 2, 4)

    # Ending: one last cycle slowing in its notes (not its tempo), then D rings.
    b0 = bar(76)
    band.bass_line(bass, b0, cycles(4), "4", vel=108)
    band.chug(gtr_l, b0, cycles(4), "X---X---", vel=100, low=40, length=1.9)
    band.chug(gtr_r, b0, cycles(4), "X---X---", vel=94, low=45, strum_ms=9, length=1.9)
    band.pad(strings, b0, cycles(4), vel=80, low=55)
    line(lead, b0, LONG_2, 2, 108, legato=0.98)
    a.grid(drums, b0, 3, {a.KICK: "x.......x.......", a.SNARE: "....X.......X...", a.HAT: "x.x.x.x.x.x.x.x."},
           vel=104)
    a.tom_fill(drums, b0 + 12, 4, 4)
    end = b0 + 16
    gtr_l.chord(end, 8, a.power("D", 38), 112, strum_ms=14)
    gtr_r.chord(end, 8, a.power("D", 45), 106, strum_ms=18)
    strings.chord(end, 8, [50, 57, 62, 66, 69, 74], 90)
    lead.note(end, 8, a.p("D5"), 110)
    lead2.note(end, 8, a.p("F#4"), 96)
    bass.note(end, 8, a.p("D2"), 112)
    drums.note(end, 4, a.KICK, 122)
    drums.note(end, 4, a.CRASH, 124)
    drums.note(end, 4, a.CRASH2, 118)

    s.beat_count = 80 * 4 + 1      # the final chord's downbeat is the last beat
    s.end_beat = 80 * 4 + 6
    return s
