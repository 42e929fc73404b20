"""A small, deterministic Standard MIDI File writer and song model.

A `Song` has one steady tempo, a 4/4 bar and a list of `Part`s (one MIDI
channel each). Parts collect notes, controller changes and pitch bends in
beats; `Song.write` turns them into a format-1 file, and `Song.beat_times`
gives the exact time of every beat the score declares, which is what the
beat files next to the scores hold.
"""

import random
import struct

PPQ = 480
DRUM_CHANNEL = 9


def _vlq(value):
    out = [value & 0x7F]
    value >>= 7
    while value:
        out.append(0x80 | (value & 0x7F))
        value >>= 7
    return bytes(reversed(out))


class Part:
    """One instrument on one MIDI channel."""

    def __init__(self, song, name, channel, program, bank=0, volume=100, pan=64,
                 reverb=40, chorus=0, bend_range=2):
        self.song = song
        self.bend_range = bend_range
        self.name = name
        self.channel = channel
        self.program = program
        self.bank = bank
        self.setup = {7: volume, 10: pan, 91: reverb, 93: chorus}
        self.notes = []     # (start beat, length beats, pitch, velocity)
        self.events = []    # (beat, order, status bytes)
        self.rng = random.Random(hash_name(name))

    def note(self, beat, length, pitch, vel=100, jitter_ms=0.0, vel_var=0):
        """Adds one note; jitter and velocity variation come from the part's seeded generator."""
        if jitter_ms:
            beat += (self.rng.random() * 2 - 1) * jitter_ms / 1000.0 * self.song.bpm / 60.0
            beat = max(beat, 0.0)
        if vel_var:
            vel += round((self.rng.random() * 2 - 1) * vel_var)
        vel = max(1, min(127, int(vel)))
        self.notes.append((beat, length, int(pitch), vel))

    def chord(self, beat, length, pitches, vel=100, strum_ms=0.0, down=True, vel_var=0):
        """Adds several notes at once, optionally strummed (low to high when `down`)."""
        order = list(pitches) if down else list(reversed(pitches))
        step = strum_ms / 1000.0 * self.song.bpm / 60.0
        for i, p in enumerate(order):
            self.note(beat + i * step, length - i * step, p, vel, vel_var=vel_var)

    def cc(self, beat, number, value):
        self.events.append((beat, 1, bytes([0xB0 | self.channel, number, max(0, min(127, int(value)))])))

    def ramp(self, beat, length, number, start, end, steps=32):
        """A straight controller ramp (for swells and fades)."""
        for i in range(steps + 1):
            self.cc(beat + length * i / steps, number, start + (end - start) * i / steps)

    def bend(self, beat, semitones):
        value = 8192 + int(round(semitones / self.bend_range * 8191))
        value = max(0, min(16383, value))
        self.events.append((beat, 1, bytes([0xE0 | self.channel, value & 0x7F, value >> 7])))

    def bend_curve(self, beat, length, start, end, steps=12):
        for i in range(steps + 1):
            self.bend(beat + length * i / steps, start + (end - start) * i / steps)


def hash_name(name):
    """A stable seed from a name (Python's own str hash is salted per run)."""
    h = 2166136261
    for ch in name.encode("utf-8"):
        h = ((h ^ ch) * 16777619) & 0xFFFFFFFF
    return h


class Song:
    def __init__(self, title, bpm, lead_in_beats=0.5):
        self.title = title
        self.bpm = float(bpm)
        # Everything the score writes at beat b sounds at lead_in + b: a short
        # lead keeps the first attack clear of the file's very first sample.
        self.lead_in = lead_in_beats
        self.parts = []
        self.beat_count = 0
        self.end_beat = 0.0

    def part(self, name, program, **kw):
        used = {p.channel for p in self.parts}
        if kw.get("drums"):
            kw.pop("drums")
            channel = DRUM_CHANNEL
            kw.setdefault("bank", 128)
        else:
            channel = next(c for c in range(16) if c != DRUM_CHANNEL and c not in used)
        p = Part(self, name, channel, program, **kw)
        self.parts.append(p)
        return p

    def repeat(self, times, every):
        """Copies everything written so far `times` times, `every` beats apart."""
        for part in self.parts:
            notes, events = list(part.notes), list(part.events)
            for k in range(1, times):
                part.notes += [(b + k * every, ln, pitch, vel) for b, ln, pitch, vel in notes]
                part.events += [(b + k * every, order, msg) for b, order, msg in events]

    def seconds(self, beat):
        return (beat + self.lead_in) * 60.0 / self.bpm

    def beat_times(self):
        """Beat 0 to beat_count - 1, in seconds from the start of the rendered audio."""
        return [self.seconds(b) for b in range(self.beat_count)]

    def _track(self, events):
        events.sort(key=lambda e: (e[0], e[1]))
        data = bytearray()
        last = 0
        for tick, _, msg in events:
            data += _vlq(tick - last) + msg
            last = tick
        data += _vlq(0) + b"\xFF\x2F\x00"
        return b"MTrk" + struct.pack(">I", len(data)) + bytes(data)

    def _tick(self, beat):
        return int(round((beat + self.lead_in) * PPQ))

    def write(self, path):
        tempo = int(round(60_000_000 / self.bpm))
        conductor = [(0, 0, b"\xFF\x51\x03" + tempo.to_bytes(3, "big")),
                     (0, 0, b"\xFF\x58\x04\x04\x02\x18\x08"),
                     (self._tick(self.end_beat), 9, b"\xFF\x01\x00")]
        tracks = [self._track(conductor)]
        for p in self.parts:
            ch = p.channel
            ev = [(0, 0, bytes([0xB0 | ch, 101, 0])), (0, 0, bytes([0xB0 | ch, 100, 0])),
                  (0, 0, bytes([0xB0 | ch, 6, p.bend_range])), (0, 0, bytes([0xB0 | ch, 38, 0]))]
            if p.bank != 128:  # the drum channel keeps its percussion bank
                ev.insert(0, (0, 0, bytes([0xB0 | ch, 0, p.bank])))
            ev.append((0, 1, bytes([0xC0 | ch, p.program])))
            for num, val in p.setup.items():
                ev.append((0, 2, bytes([0xB0 | ch, num, val])))
            for beat, order, msg in p.events:
                ev.append((self._tick(beat), 3 + order, msg))
            # A note ends before the next note of the same pitch starts, so a
            # note-off never cuts a fresh note short.
            by_pitch = {}
            for n in sorted(p.notes):
                by_pitch.setdefault(n[2], []).append(n)
            for pitch, ns in by_pitch.items():
                for i, (beat, length, _, vel) in enumerate(ns):
                    on = self._tick(beat)
                    off = self._tick(beat + length)
                    if i + 1 < len(ns):
                        off = min(off, self._tick(ns[i + 1][0]))
                    off = max(off, on + 1)
                    ev.append((on, 5, bytes([0x90 | ch, pitch, vel])))
                    ev.append((off, 4, bytes([0x80 | ch, pitch, 0])))
            tracks.append(self._track(ev))
        header = b"MThd" + struct.pack(">IHHH", 6, 1, len(tracks), PPQ)
        with open(path, "wb") as f:
            f.write(header + b"".join(tracks))

    def write_beats(self, beats_path, tempo_path):
        times = self.beat_times()
        with open(beats_path, "w") as f:
            f.writelines(f"{t:.4f}\n" for t in times)
        with open(tempo_path, "w") as f:
            f.writelines(f"{t:.4f} {self.bpm:.3f}\n" for t in times)
