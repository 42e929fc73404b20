"""Jingle Bells: a pop-rock arrangement of J. Pierpont's 1857 melody (public domain).

160 BPM, G major, the last chorus lifted a whole step to A major.
Intro 4 bars, verse 16, chorus 16, verse 16, chorus 16, bridge 8,
chorus 16, tag 3: 95 bars.

The melody is written in C and moved into the key of each section.
"""

import arrange as a
import band
from midi import Song

BPM = 160
KEY = -5          # C -> G
LIFT = -3         # C -> A for the last chorus

E5, F5, G5, A5, C5, D5, B4, A4, G4 = "E5", "F5", "G5", "A5", "C5", "D5", "B4", "A4", "G4"
BELLS = [(E5, 1), (E5, 1), (E5, 2)]
CHORUS = [
    BELLS, BELLS, [(E5, 1), (G5, 1), (C5, 1.5), (D5, 0.5)], [(E5, 4)],
    [(F5, 1), (F5, 1), (F5, 1.5), (F5, 0.5)], [(F5, 1), (E5, 1), (E5, 1), (E5, 0.5), (E5, 0.5)],
    [(E5, 1), (D5, 1), (D5, 1), (E5, 1)], [(D5, 2), (G5, 2)],
    BELLS, BELLS, [(E5, 1), (G5, 1), (C5, 1.5), (D5, 0.5)], [(E5, 4)],
    [(F5, 1), (F5, 1), (F5, 1.5), (F5, 0.5)], [(F5, 1), (E5, 1), (E5, 1), (E5, 0.5), (E5, 0.5)],
    [(G5, 1), (G5, 1), (F5, 1), (D5, 1)], [(C5, 3), (None, 1)],
]
DASH = [(G4, 1), (E5, 1), (D5, 1), (C5, 1)]
VERSE = [
    DASH, [(G4, 3), (G4, 0.5), (G4, 0.5)], DASH, [(A4, 4)],
    [(A4, 1), (F5, 1), (E5, 1), (D5, 1)], [(B4, 4)], [(G5, 1), (G5, 1), (F5, 1), (D5, 1)], [(E5, 4)],
    DASH, [(G4, 4)], DASH, [(A4, 3), (A4, 1)],
    [(A4, 1), (F5, 1), (E5, 1), (D5, 1)], [(G5, 1), (G5, 1), (G5, 1), (G5, 1)],
    [(A5, 1), (G5, 1), (F5, 1), (D5, 1)], [(C5, 2), (None, 2)],
]
# The verse again, with pickups and passing notes of our own.
VERSE2 = [
    DASH, [(G4, 2.5), (G4, 0.5), (A4, 0.5), (G4, 0.5)], DASH, [(A4, 3), (B4, 0.5), (C5, 0.5)],
    [(A4, 1), (F5, 1), (E5, 1), (D5, 1)], [(B4, 3), (C5, 0.5), (D5, 0.5)],
    [(G5, 1), (G5, 1), (F5, 1), (D5, 1)], [(E5, 3), (D5, 0.5), (C5, 0.5)],
    DASH, [(G4, 3), (G4, 0.5), (G4, 0.5)], DASH, [(A4, 3), (A4, 1)],
    [(A4, 1), (F5, 1), (E5, 1), (D5, 1)], [(G5, 0.5), (G5, 0.5), (G5, 1), (G5, 1), (G5, 1)],
    [(A5, 1), (G5, 1), (F5, 1), (D5, 1)], [(C5, 2), (None, 2)],
]
BRIDGE = [
    [(E5, 1), (E5, 1), (E5, 2)], [(F5, 1), (F5, 1), (F5, 2)], [(G5, 1), (G5, 1), (G5, 2)],
    [(D5, 1), (E5, 1), (F5, 1), (G5, 1)],
    [(A5, 1.5), (G5, 0.5), (E5, 2)], [(F5, 1.5), (E5, 0.5), (C5, 2)],
    [(D5, 0.5), (E5, 0.5), (F5, 0.5), (G5, 0.5), (A5, 0.5), (B4, 0.5), ("C#5", 0.5), ("E5", 0.5)],
    [("E5", 2), ("C#5", 1), (None, 1)],
]
TAG = [[(E5, 1), (G5, 1), (C5, 1.5), (D5, 0.5)], [(E5, 2), (D5, 2)], [("C5", 4)]]

VERSE_CHORDS = ["C", "Am", "C", "F", "Dm", "G", "G7", "C", "C", "Am", "C", "F", "Dm", "G", "G7", "C"]
CHORUS_CHORDS = ["C", "Am", "Am7", "C", "F", "C", "D7", "G", "C", "Am", "F", "C", "F", "C", "G7", "C"]
BRIDGE_CHORDS = ["Am", "F", "C", "G", "Am", "F", "G", "A7"]
INTRO_CHORDS = ["C", "Am", "Am7", "G"]
TAG_CHORDS = ["Am7", "Dm7 G7", "C"]


def build():
    s = Song("Jingle Bells", BPM)
    drums = s.part("drums", 16, drums=True, volume=104, reverb=30)
    bass = s.part("bass", 34, volume=127, pan=64, reverb=10)
    piano = s.part("piano", 1, volume=82, pan=50, reverb=45)
    gtr_l = s.part("rhythm L", 30, volume=76, pan=20, reverb=30)
    gtr_r = s.part("rhythm R", 29, volume=74, pan=108, reverb=30)
    mute = s.part("palm mute", 28, volume=80, pan=90, reverb=25)
    lead = s.part("lead guitar", 29, volume=110, pan=70, reverb=55, chorus=30)
    harmony = s.part("harmony guitar", 29, volume=66, pan=40, reverb=60, chorus=30)
    square = s.part("square lead", 80, volume=74, pan=60, reverb=50)
    brass = s.part("brass", 61, volume=78, pan=84, reverb=50)
    glock = s.part("glockenspiel", 9, volume=105, pan=44, reverb=60)

    bar = 0

    def beat(b):
        return b * 4

    # Intro: piano, tambourine, lead with the bells motif; the kit comes in on bar 3.
    b0 = beat(bar)
    band.comp(piano, b0, INTRO_CHORDS, "x.x.x.xx", vel=88, semis=KEY)
    band.bass_line(bass, b0 + 8, INTRO_CHORDS[2:], "8", vel=92, semis=KEY)
    band.melody(lead, b0, [BELLS, BELLS, [(E5, 1), (G5, 1), (C5, 1.5), (D5, 0.5)], [(E5, 2), (None, 2)]],
                semis=KEY, vel=96)
    band.melody(glock, b0, [BELLS, BELLS], semis=KEY, octave=1, vel=70)
    a.grid(drums, b0, 4, {a.TAMB: "x.o.x.o."}, vel=62)
    a.grid(drums, b0, 2, {a.KICK: "x...x...x...x..."}, vel=92)
    a.grid(drums, b0 + 8, 1, {a.KICK: "x...x...x...x.x.", a.SNARE: "....x.......x...", a.HAT: "x.x.x.x.x.x.x.x."})
    a.grid(drums, b0 + 12, 1, {a.KICK: "x...x...", a.SNARE: "....x..."}, beats_per_bar=2)
    a.roll(drums, b0 + 14, 2, a.SNARE, 4, 70, 118)
    bar += 4

    def verse(b0, tune, lead_parts, with_mute):
        band.bass_line(bass, b0, VERSE_CHORDS, "push", vel=100, semis=KEY)
        band.comp(piano, b0, VERSE_CHORDS, ".x.x.x.x", vel=80, semis=KEY, length=0.35)
        if with_mute:
            band.chug(mute, b0, VERSE_CHORDS, "xxxxxxxx", vel=82, semis=KEY, octave=False, length=0.3)
        for part, octave, vel in lead_parts:
            band.melody(part, b0, tune, semis=KEY, octave=octave, vel=vel)
        for k in range(4):
            four = b0 + 16 * k
            a.grid(drums, four, 4, {a.KICK: "x.......x.x.....", a.SNARE: "....x.......x...",
                                    a.HAT: "x.x.x.x.x.x.x.x.", a.SHAKER: "o.x.o.x.o.x.o.x."}, vel=96)
            if k == 1:
                a.tom_fill(drums, four + 15, 1)
        drums.note(b0, 1, a.CRASH, 112)
        drums.note(b0 + 32, 1, a.CRASH, 100)
        a.roll(drums, b0 + 62, 2, a.SNARE, 4, 75, 120)

    def chorus(b0, semis, big):
        chart = CHORUS_CHORDS
        band.bass_line(bass, b0, chart, "8", vel=108, semis=semis)
        band.chug(gtr_l, b0, chart, "X.x.xxx.", vel=98, semis=semis)
        band.chug(gtr_r, b0, chart, "X.x.xxx.", vel=92, low=45, semis=semis, strum_ms=9)
        band.comp(piano, b0, chart, "XxxxXxxx", vel=86, semis=semis, length=0.4)
        band.melody(lead, b0, CHORUS, semis=semis, vel=108)
        band.melody(brass, b0, CHORUS, semis=semis, vel=96)
        band.melody(glock, b0, CHORUS, semis=semis, octave=1, vel=90)
        if big:
            # The last chorus: a harmony a third or a sixth below, following the chord tones.
            harm = band.harmony(CHORUS, chart)
            band.melody(harmony, b0, harm, semis=semis, vel=90)
        for k in range(4):
            four = b0 + 16 * k
            a.grid(drums, four, 4, {a.KICK: "x...x.x.x...x...", a.SNARE: "....X.......X...",
                                    a.OPEN_HAT: "..x...x...x...x.", a.HAT: "x...x...x...x..."}, vel=104)
            # The tambourine rings near 11 kHz: eighths, kept back.
            a.grid(drums, four, 4, {a.TAMB: "x.o.x.o.x.o.x.o."}, vel=62)
            drums.note(four, 1.5, a.CRASH if k % 2 == 0 else a.CRASH2, 118)
            if k < 3:
                a.tom_fill(drums, four + 14.5, 1.5, 4)
        a.roll(drums, b0 + 62, 2, a.SNARE, 4, 85, 124)

    verse(beat(bar), VERSE, [(square, 0, 96), (glock, 1, 58)], with_mute=False)
    bar += 16
    chorus(beat(bar), KEY, False)
    bar += 16
    verse(beat(bar), VERSE2, [(lead, 0, 102), (square, 0, 70)], with_mute=True)
    bar += 16
    chorus(beat(bar), KEY, False)
    bar += 16

    # Bridge: half-time feel, then an eight-bar climb into the lifted chorus.
    b0 = beat(bar)
    band.bass_line(bass, b0, BRIDGE_CHORDS, "whole", vel=100, semis=KEY)
    band.bass_line(bass, b0 + 16, BRIDGE_CHORDS[4:], "8", vel=96, semis=KEY)
    band.pad(piano, b0, BRIDGE_CHORDS[:4], vel=78, semis=KEY)
    band.arpeggio(piano, b0 + 16, BRIDGE_CHORDS[4:], (0, 1, 2, 3, 4, 3, 2, 1), 2, vel=80, low=55, semis=KEY)
    band.chug(gtr_l, b0, BRIDGE_CHORDS, "X-------", vel=88, semis=KEY, length=1.9)
    band.chug(gtr_r, b0 + 16, BRIDGE_CHORDS[4:], "xxxxxxxx", vel=84, low=45, semis=KEY, length=0.3)
    band.melody(glock, b0, BRIDGE, semis=KEY, octave=1, vel=80)
    band.melody(lead, b0, BRIDGE, semis=KEY, vel=100)
    a.grid(drums, b0, 4, {a.KICK: "x.......x.......", a.SNARE: "........X.......",
                          a.HAT: "x.x.x.x.x.x.x.x."}, vel=96)
    a.grid(drums, b0 + 16, 2, {a.KICK: "x...x...x...x...", a.SNARE: "....x.......x...", a.HAT: "x.x.x.x.x.x.x.x."},
           vel=100)
    a.grid(drums, b0 + 24, 1, {a.KICK: "x...x...x...x...", a.SNARE: "x.x.x.x.x.x.x.x."}, vel=96)
    a.roll(drums, b0 + 28, 3, a.SNARE, 4, 80, 124)
    a.tom_fill(drums, b0 + 31, 1, 4)
    drums.note(b0, 1, a.CRASH, 108)
    bar += 8

    chorus(beat(bar), LIFT, True)
    bar += 16

    # Tag: "jingle all the way" once more, then the last chord rings.
    b0 = beat(bar)
    band.melody(lead, b0, TAG, semis=LIFT, vel=110)
    band.melody(brass, b0, TAG, semis=LIFT, vel=100)
    band.melody(glock, b0, TAG, semis=LIFT, octave=1, vel=70)
    band.bass_line(bass, b0, TAG_CHORDS[:2], "8", vel=106, semis=LIFT)
    band.chug(gtr_l, b0, TAG_CHORDS[:2], "X.x.xxx.", vel=98, semis=LIFT)
    band.chug(gtr_r, b0, TAG_CHORDS[:2], "X.x.xxx.", vel=92, low=45, semis=LIFT, strum_ms=9)
    band.comp(piano, b0, TAG_CHORDS[:2], "XxxxXxxx", vel=86, semis=LIFT)
    a.grid(drums, b0, 2, {a.KICK: "x...x.x.x...x...", a.SNARE: "....X.......X...", a.HAT: "x.x.x.x.x.x.x.x."}, vel=104)
    a.grid(drums, b0, 2, {a.TAMB: "x.o.x.o.x.o.x.o."}, vel=62)
    a.tom_fill(drums, b0 + 6, 2, 4)
    end = b0 + 8
    final = band.transpose("C", LIFT)
    gtr_l.chord(end, 6, a.power(final, 40), 110, strum_ms=12)
    gtr_r.chord(end, 6, a.power(final, 45), 104, strum_ms=15)
    piano.chord(end, 6, [a.bass_note(final, 43)] + a.voicing(final, 55) + a.voicing(final, 67), 100)
    bass.note(end, 6, a.bass_note(final, 28), 110)
    drums.note(end, 4, a.KICK, 120)
    drums.note(end, 4, a.CRASH, 124)
    drums.note(end, 4, a.CRASH2, 116)
    bar += 3

    s.beat_count = end + 1          # the final chord's downbeat is the last beat
    s.end_beat = end + 8
    return s

