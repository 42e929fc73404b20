"""Writes every song's MIDI file and its beat files, and prints the render settings.

    python3 compose.py BUILD_DIR [NAME...]

For each song NAME it writes BUILD_DIR/NAME.mid, NAME.beats.txt and
NAME.tempo.txt (the last two next to this script; not for a loop), and
prints one line "NAME LENGTH FADE LUFS SERIAL LOOP" for the render script,
LOOP being the loop's length in seconds or 0 for a song.
"""

import os
import sys

import canon_rock
import jingle_bells
import menu_loop
import ufo

HERE = os.path.dirname(os.path.abspath(__file__))

# Fluidsynth starts a drum hit about 4 ms after its MIDI time (measured on
# kick, snare and hat onsets); the beat files refer to the audio, so they
# carry that delay.
RENDER_LATENCY_S = 0.004

SONGS = {
    # name: (module, fade-out seconds, target LUFS, Ogg serial)
    "ufo": (ufo, 3.0, -14.0, 5101),
    "canon_rock": (canon_rock, 3.0, -14.0, 5102),
    "jingle_bells": (jingle_bells, 2.5, -14.0, 5103),
    "menu_loop": (menu_loop, 0.0, -17.0, 5104),
}


def _check_ending(name, song):
    """Nothing may start after the final chord: a part running past its section shows up here."""
    last = song.beat_count - 1
    for part in song.parts:
        late = [n for n in part.notes if n[0] > last + 0.25]   # a strum may trail the beat
        if late:
            raise SystemExit(f"{name}: {part.name} has {len(late)} notes after the last beat {last}, "
                             f"the first at beat {late[0][0]:.2f}")


def main():
    build = sys.argv[1]
    names = sys.argv[2:] or list(SONGS)
    os.makedirs(build, exist_ok=True)
    for name in names:
        module, fade, lufs, serial = SONGS[name]
        song = module.build()
        if not getattr(song, "loop_s", 0):
            _check_ending(name, song)
        song.write(os.path.join(build, name + ".mid"))
        loop = getattr(song, "loop_s", 0)
        if not loop:
            song.lead_in += RENDER_LATENCY_S * song.bpm / 60.0
            song.write_beats(os.path.join(HERE, name + ".beats.txt"), os.path.join(HERE, name + ".tempo.txt"))
            song.lead_in -= RENDER_LATENCY_S * song.bpm / 60.0
        length = song.seconds(song.end_beat) + getattr(song, "tail_s", 0.0)
        print(f"{name} {length:.4f} {fade} {lufs} {serial} {loop}")


if __name__ == "__main__":
    main()
