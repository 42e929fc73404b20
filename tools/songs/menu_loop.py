"""The menu music: a calm 16-bar loop (our own), 90 BPM, D major.

One cycle is 64 beats, 42 2/3 seconds, a whole number of samples at
44.1 kHz. The score writes three identical cycles; mastering keeps the
middle one, whose start already carries the reverb and the ringing notes
of the cycle before it, so the file loops without a gap or a click.
"""

import arrange as a
import band
from midi import Song

BPM = 90
BARS = 16
CYCLES = 3

CHORDS = ["Dmaj7", "Bm7", "Gmaj7", "A7sus4", "Dmaj7", "F#m7", "Gmaj7", "Asus4 A",
          "Bm7", "F#m7", "Gmaj7", "Dmaj7/F#", "Em7", "A7sus4", "Gmaj7", "A7sus4 A7"]
TUNE = [
    [("F#5", 2), ("A5", 1), ("E5", 1)], [("D5", 3), (None, 1)],
    [("B4", 1), ("D5", 1), ("F#5", 2)], [("E5", 3), (None, 1)],
    [("F#5", 1.5), ("E5", 0.5), ("D5", 1), ("A5", 1)], [("A5", 2), ("F#5", 2)],
    [("G5", 1), ("F#5", 1), ("D5", 2)], [("E5", 3), (None, 1)],
    [("D5", 1), ("F#5", 1), ("B5", 2)], [("A5", 2), ("E5", 2)],
    [("D5", 1), ("B4", 1), ("D5", 1), ("G5", 1)], [("F#5", 4)],
    [("G5", 1.5), ("F#5", 0.5), ("E5", 2)], [("D5", 2), ("E5", 2)],
    [("B4", 2), ("D5", 1), ("F#5", 1)], [("E5", 3), (None, 1)],
]


def build():
    s = Song("Menu", BPM, lead_in_beats=0)
    drums = s.part("brushes", 40, drums=True, volume=127, reverb=50)
    bass = s.part("bass", 33, volume=120, reverb=20)
    piano = s.part("electric piano", 4, volume=70, pan=50, reverb=60)
    pad = s.part("pad", 89, volume=62, pan=70, reverb=80)
    harp = s.part("harp", 46, volume=100, pan=90, reverb=70)
    vibes = s.part("vibraphone", 11, volume=127, pan=40, reverb=70)

    band.bass_line(bass, 0, CHORDS, "whole", vel=84)
    band.comp(piano, 0, CHORDS, "x-----x-", vel=70, low=57, bass_octave=False, length=0.45, strum_ms=12)
    band.pad(pad, 0, CHORDS, vel=64, low=50)
    band.arpeggio(harp, 0, CHORDS, (0, 1, 2, 3, 4, 3), 2, vel=60, low=62)
    band.melody(vibes, 0, TUNE, vel=100, legato=0.98, vel_var=0)
    a.grid(drums, 0, BARS, {a.KICK: "x.......x.......", a.SIDE: "....x.......x...",
                            a.HAT: "o.x.o.x.o.x.o.x."}, vel=80, vel_var=0)

    cycle = BARS * 4
    s.repeat(CYCLES, cycle)
    s.end_beat = CYCLES * cycle
    s.loop_s = cycle * 60.0 / BPM
    return s
