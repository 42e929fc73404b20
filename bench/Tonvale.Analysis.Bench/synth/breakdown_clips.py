#!/usr/bin/env python3
"""Renders the held-out clips again with a breakdown: the drums drop out for BARS bars from bar
FROM (the bass, chords and melody play on), then come back, as a song's bridge or an electronic
track's breakdown does. The beats are those of the clip; the drums' notes in the breakdown are no
onsets.

    python3 breakdown_clips.py SET OUT_DIR FROM BARS [SOUNDFONT]    (SET: make_clips or make_clips2)
    RHYTHM_DEV=OUT_DIR dotnet $B accuracy

Needs fluidsynth, sox and oggenc, as the clip generators do.
"""
import importlib, os, sys

sys.dont_write_bytecode = True   # leave no cache beside the scripts
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import cliplib

DRUMS = 9


def main():
    module, out, start, bars = sys.argv[1], sys.argv[2], int(sys.argv[3]), int(sys.argv[4])
    build = cliplib.build

    def without_drums(out_dir, soundfont, name, genre, count, beats_per_bar, tempo_at, pattern, programs, **kw):
        def broken(bar):
            notes = pattern(bar)
            return [n for n in notes if n[1] != DRUMS] if start <= bar < start + bars else notes
        return build(out_dir, soundfont, name, genre, count, beats_per_bar, tempo_at, broken, programs, **kw)

    cliplib.build = without_drums
    # The generators read their folder and soundfont from the command line as they are imported.
    sys.argv = [module + '.py', out] + sys.argv[5:6]
    importlib.import_module(module)


if __name__ == '__main__':
    main()
