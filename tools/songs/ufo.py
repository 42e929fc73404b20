"""UFO: an original synth-rock piece (melody and chords our own).

132 BPM, E minor, steady. Intro 8 bars, verse 16, build 8, drop 16,
breakdown 8, build 4, drop 16, outro 4: 80 bars, then the last chord rings.
"""

import arrange as a
import band
from midi import Song

BPM = 132

VERSE_CHORDS = ["Em9", "Em9", "Cmaj7", "Cmaj7", "Am9", "Am9", "Bsus4", "B"]
DROP_CHORDS = ["Em", "C", "G", "D/F#", "Em", "C", "Am7", "B7sus4 B"]
BREAK_CHORDS = ["Cmaj7", "G", "D/F#", "Em", "Cmaj7", "G", "Am7", "Bsus4"]

VERSE_TUNE = [
    [("B4", 1.5), ("D5", 0.5), ("E5", 2)], [("G5", 1), ("F#5", 1), ("D5", 1), (None, 1)],
    [("E5", 1.5), ("B4", 0.5), ("C5", 2)], [("G4", 1), ("B4", 1), ("E5", 1), (None, 1)],
    [("C5", 1.5), ("B4", 0.5), ("A4", 2)], [("E5", 1), ("D5", 1), ("C5", 1), ("B4", 1)],
    [("E5", 2), ("F#5", 2)], [("D#5", 3), (None, 1)],
]
HOOK = [
    [("E5", 0.5), ("E5", 0.5), ("G5", 0.5), ("B5", 1), ("A5", 0.5), ("G5", 0.5), ("F#5", 0.5)],
    [("E5", 1.5), ("D5", 0.5), ("E5", 1), ("G5", 1)],
    [("D5", 0.5), ("D5", 0.5), ("B4", 0.5), ("D5", 1), ("E5", 0.5), ("G5", 1)],
    [("A5", 1.5), ("G5", 0.5), ("F#5", 1), ("D5", 1)],
    [("E5", 0.5), ("E5", 0.5), ("G5", 0.5), ("B5", 1), ("A5", 0.5), ("G5", 0.5), ("F#5", 0.5)],
    [("E5", 1.5), ("G5", 0.5), ("A5", 1), ("C6", 1)],
    [("C6", 0.5), ("A5", 0.5), ("G5", 0.5), ("E5", 1), ("G5", 0.5), ("A5", 1)],
    [("B5", 2), ("A5", 0.5), ("F#5", 0.5), ("D#5", 1)],
]
BREAK_TUNE = [
    [("G5", 3), ("E5", 1)], [("D5", 4)], [("F#5", 3), ("D5", 1)], [("E5", 4)],
    [("G5", 2), ("B5", 2)], [("D6", 3), ("B5", 1)], [("C6", 2), ("A5", 2)], [("B5", 4)],
]


def play(part, start, tune, vel, octave=0, legato=0.92):
    beat = start
    for bar in tune:
        for name, length in bar:
            if name is not None:
                pitch = name if isinstance(name, int) else a.p(name)
                part.note(beat, length * legato, pitch + 12 * octave, vel, vel_var=5)
            beat += length
    return beat


def build():
    s = Song("UFO", BPM)
    drums = s.part("drums", 24, drums=True, volume=116, reverb=25)
    bass = s.part("synth bass", 39, volume=88, reverb=5)
    pad = s.part("pad", 89, volume=84, pan=64, reverb=80, chorus=50)
    halo = s.part("halo", 94, volume=60, pan=80, reverb=90)
    arp = s.part("arp", 80, volume=60, pan=40, reverb=60, chorus=20)
    lead = s.part("lead", 81, volume=56, pan=64, reverb=60, chorus=40)
    lead2 = s.part("lead harmony", 81, volume=46, pan=92, reverb=70, chorus=40)
    gtr_l = s.part("guitar L", 30, volume=74, pan=16, reverb=30)
    gtr_r = s.part("guitar R", 30, volume=70, pan=112, reverb=30)
    fx = s.part("sci-fi", 103, volume=78, pan=64, reverb=100, bend_range=12)
    riser = s.part("riser", 95, volume=80, pan=64, reverb=90, bend_range=12)

    def bar(n):
        return n * 4

    def twice(chart):
        return chart + chart

    def sweep_up(b0, beats, pitch):
        """A pad note bending up an octave with its volume swelling, for the builds."""
        riser.bend(b0 - 0.05, 0)
        riser.note(b0, beats, pitch, 100)
        riser.bend_curve(b0, beats, 0, 12, steps=48)
        riser.ramp(b0, beats, 11, 40, 127)
        # Cut at the drop: the release tail would otherwise ring on under it.
        # The next sweep's swell brings the expression back, after its bend
        # has gone back to zero in silence.
        riser.cc(b0 + beats, 11, 0)

    def drop_kit(b0, bars, extra=None):
        rows = {a.KICK: "x...x...x...x...", a.SNARE: "....x.......x...", a.CLAP: "....x.......x...",
                a.OPEN_HAT: "..x...x...x...x.", a.HAT: "xoxoxoxoxoxoxoxo"}
        rows.update(extra or {})
        a.grid(drums, b0, bars, rows, vel=108)
        for k in range(0, bars, 4):
            drums.note(b0 + 4 * k, 1.5, a.CRASH if k % 8 == 0 else a.CRASH2, 118)
            if k + 4 < bars:
                a.tom_fill(drums, b0 + 4 * k + 14, 2, 4)

    # Intro: a warm pad, the craft's calls and a soft pulse from the first beat
    # (kick and arpeggio), so the tempo is plain at once; hats join halfway.
    b0 = bar(0)
    band.pad(pad, b0, VERSE_CHORDS, vel=84, low=52)
    halo.chord(b0, 30, [a.p("E4"), a.p("B4")], 70)
    for k, (pitch, up) in enumerate(((a.p("B5"), 7), (a.p("E6"), -5), (a.p("G5"), 12), (a.p("D6"), -7))):
        fx.bend(b0 + 8 * k - 0.05, 0)
        fx.note(b0 + 8 * k, 6, pitch, 96)
        fx.bend_curve(b0 + 8 * k + 1, 4, 0, up, steps=24)
    band.arpeggio(arp, b0, VERSE_CHORDS[:4], (0, 1, 2, 3, 4, 3, 2, 1), 4, vel=66, low=64)
    band.arpeggio(arp, b0 + 16, VERSE_CHORDS[4:], (0, 1, 2, 3, 4, 3, 2, 1), 4, vel=80, low=64)
    a.grid(drums, b0, 4, {a.KICK: "x...x...x...x...", a.PEDAL: "..x...x...x...x."}, vel=84)
    a.grid(drums, b0 + 16, 3, {a.HAT: "xoxoxoxoxoxoxoxo", a.KICK: "x.......x......."}, vel=90)
    a.grid(drums, b0 + 28, 1, {a.KICK: "x...x...x...x..."}, vel=100)
    a.roll(drums, b0 + 30, 2, a.SNARE, 4, 60, 118)

    # Verse: kit, bass, arpeggio and the tune, with plenty of room.
    b0 = bar(8)
    band.bass_line(bass, b0, twice(VERSE_CHORDS), "push", vel=100)
    band.pad(pad, b0, twice(VERSE_CHORDS), vel=72, low=52)
    band.arpeggio(arp, b0, twice(VERSE_CHORDS), (0, 1, 2, 3, 4, 3, 2, 1), 4, vel=74, low=64)
    play(lead, b0, VERSE_TUNE, 96)
    play(lead, b0 + 32, VERSE_TUNE, 100)
    play(lead2, b0 + 32, band.harmony(VERSE_TUNE, VERSE_CHORDS, 4, band.MINOR), 84)
    a.grid(drums, b0, 16, {a.KICK: "x.......x.x.....", a.SNARE: "....x.......x...",
                           a.HAT: "x.x.x.x.x.x.x.x.", a.SHAKER: "g.x.g.x.g.x.g.x."}, vel=100)
    drums.note(b0, 1.5, a.CRASH, 112)
    drums.note(b0 + 32, 1.5, a.CRASH2, 108)
    a.tom_fill(drums, b0 + 30, 2)

    # Build: the kit tightens bar by bar, the arpeggio climbs, a riser bends up.
    b0 = bar(24)
    band.bass_line(bass, b0, DROP_CHORDS, "8", vel=100)
    band.pad(pad, b0, DROP_CHORDS, vel=78, low=52)
    band.arpeggio(arp, b0, DROP_CHORDS, (0, 1, 2, 3, 4, 5, 6, 7), 4, vel=78, low=60, octaves=3)
    band.chug(gtr_l, b0 + 16, DROP_CHORDS[4:], "xxxxxxxx", vel=80, low=40, octave=False, length=0.25)
    a.grid(drums, b0, 4, {a.KICK: "x...x...x...x...", a.SNARE: "....x.......x...", a.HAT: "x.x.x.x.x.x.x.x."},
           vel=100)
    a.grid(drums, b0 + 16, 2, {a.KICK: "x.x.x.x.x.x.x.x.", a.SNARE: "x.x.x.x.x.x.x.x."}, vel=100)
    a.roll(drums, b0 + 24, 8, a.SNARE, 4, 70, 124)
    a.grid(drums, b0 + 24, 2, {a.KICK: "x...x...x...x..."}, vel=108)
    sweep_up(b0 + 16, 16, a.p("E4"))
    pad.ramp(b0, 32, 11, 96, 127)
    # The lead hammers eighths on a chord tone that climbs bar by bar.
    for k, name in enumerate(("E4", "G4", "B4", "D5", "E5", "G5", "A5", "B5")):
        for i in range(8):
            lead.note(b0 + 4 * k + 0.5 * i, 0.4, a.p(name), 78 + 4 * k + (8 if i % 2 == 0 else 0), vel_var=3)

    # Drop: four on the floor, guitars, octave bass, the hook.
    b0 = bar(32)
    pad.cc(b0, 11, 100)
    band.bass_line(bass, b0, twice(DROP_CHORDS), "oct", vel=112)
    band.chug(gtr_l, b0, twice(DROP_CHORDS), "X.x.x.xx", vel=96, low=40)
    band.chug(gtr_r, b0, twice(DROP_CHORDS), "X.x.x.xx", vel=90, low=45, strum_ms=9)
    band.arpeggio(arp, b0, twice(DROP_CHORDS), (0, 2, 1, 3, 2, 4, 3, 5), 4, vel=70, low=64)
    band.pad(pad, b0, twice(DROP_CHORDS), vel=70, low=55)
    play(lead, b0, HOOK, 108)
    play(lead, b0 + 32, HOOK, 110)
    play(lead2, b0 + 32, band.harmony(HOOK, DROP_CHORDS, 4, band.MINOR), 92)
    drop_kit(b0, 16)

    # Breakdown: the kit drops out to a heartbeat; pad, halo and a slow tune.
    b0 = bar(48)
    band.bass_line(bass, b0, BREAK_CHORDS, "whole", vel=92)
    pad.cc(b0, 11, 96)
    band.pad(pad, b0, BREAK_CHORDS, vel=64, low=52)
    band.pad(halo, b0, BREAK_CHORDS, vel=54, low=64)
    band.arpeggio(arp, b0, BREAK_CHORDS, (0, 1, 2, 1), 2, vel=64, low=64)
    play(lead, b0, BREAK_TUNE, 90, legato=0.98)
    a.grid(drums, b0, 8, {a.KICK: "x.........x.....", a.SIDE: "........x.......", a.HAT: "x...x...x...x..."},
           vel=92)
    fx.bend(b0 + 23.9, 0)
    fx.note(b0 + 24, 6, a.p("B5"), 90)
    fx.bend_curve(b0 + 25, 4, 0, -12, steps=24)
    fx.bend(b0 + 31, 0)

    # Build 2: four bars, quicker.
    b0 = bar(56)
    band.bass_line(bass, b0, DROP_CHORDS[4:], "8", vel=104)
    band.arpeggio(arp, b0, DROP_CHORDS[4:], (0, 1, 2, 3, 4, 5, 6, 7), 4, vel=82, low=60, octaves=3)
    band.chug(gtr_l, b0, DROP_CHORDS[4:], "xxxxxxxx", vel=84, low=40, octave=False, length=0.25)
    a.grid(drums, b0, 2, {a.KICK: "x...x...x...x...", a.SNARE: "x.x.x.x.x.x.x.x."}, vel=102)
    a.roll(drums, b0 + 8, 8, a.SNARE, 4, 76, 126)
    a.grid(drums, b0 + 8, 2, {a.KICK: "x.x.x.x.x.x.x.x."}, vel=108)
    sweep_up(b0, 16, a.p("B3"))
    pad.cc(b0, 11, 110)
    band.pad(pad, b0, DROP_CHORDS[4:], vel=76, low=52)
    for k, name in enumerate(("E5", "G5", "A5", "B5")):
        for i in range(8):
            lead.note(b0 + 4 * k + 0.5 * i, 0.4, a.p(name), 88 + 6 * k + (8 if i % 2 == 0 else 0), vel_var=3)

    # Drop 2: the hook with its harmony all the way, a ride on top.
    b0 = bar(60)
    band.bass_line(bass, b0, twice(DROP_CHORDS), "oct", vel=114)
    band.chug(gtr_l, b0, twice(DROP_CHORDS), "X.xxX.xx", vel=98, low=40)
    band.chug(gtr_r, b0, twice(DROP_CHORDS), "X.xxX.xx", vel=92, low=45, strum_ms=9)
    band.arpeggio(arp, b0, twice(DROP_CHORDS), (0, 2, 1, 3, 2, 4, 3, 5), 4, vel=72, low=64)
    band.pad(pad, b0, twice(DROP_CHORDS), vel=72, low=55)
    band.pad(halo, b0, twice(DROP_CHORDS), vel=60, low=64)
    for k in (0, 32):
        play(lead, b0 + k, HOOK, 112)
        play(lead2, b0 + k, band.harmony(HOOK, DROP_CHORDS, 4, band.MINOR), 94)
    drop_kit(b0, 16, {a.RIDE: "..x...x...x...x."})

    # Outro: the band thins to pad, arpeggio and kick, then the last Em rings.
    b0 = bar(76)
    band.bass_line(bass, b0, VERSE_CHORDS[:4], "whole", vel=100)
    band.pad(pad, b0, VERSE_CHORDS[:4], vel=80, low=52)
    band.arpeggio(arp, b0, VERSE_CHORDS[:4], (0, 1, 2, 3, 4, 3, 2, 1), 4, vel=72, low=64)
    play(lead, b0, [[("E5", 1.5), ("D5", 0.5), ("E5", 1), ("G5", 1)], [("F#5", 4)],
                    [("E5", 1.5), ("D5", 0.5), ("B4", 2)], [("E5", 4)]], 100)
    a.grid(drums, b0, 3, {a.KICK: "x...x...x...x...", a.SNARE: "....x.......x...", a.HAT: "x.x.x.x.x.x.x.x."},
           vel=100)
    a.tom_fill(drums, b0 + 12, 4, 4)
    end = b0 + 16
    pad.chord(end, 8, a.voicing("Em9", 52), 96)
    halo.chord(end, 8, a.voicing("Em", 64), 80)
    gtr_l.chord(end, 8, a.power("E", 40), 110, strum_ms=14)
    gtr_r.chord(end, 8, a.power("E", 45), 104, strum_ms=18)
    bass.note(end, 8, a.p("E1"), 112)
    lead.note(end, 8, a.p("B5"), 104)
    lead2.note(end, 8, a.p("G5"), 90)
    drums.note(end, 4, a.KICK, 122)
    drums.note(end, 4, a.CRASH, 124)
    drums.note(end, 4, a.CRASH2, 118)

    s.beat_count = 80 * 4 + 1
    s.end_beat = 80 * 4 + 7
    return s
