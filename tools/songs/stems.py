"""Renders each part of a score alone and prints its loudness: a mix balance check.

    /usr/bin/python3 stems.py NAME [FROM_BAR TO_BAR]

Stems go to build/stems/. Loudness is BS.1770 over the bars asked for (the
whole song by default), before any mastering gain, so only the differences
between parts mean something.
"""

import os
import subprocess
import sys

import audio
import compose

HERE = os.path.dirname(os.path.abspath(__file__))
SF2 = "/usr/share/sounds/sf2/FluidR3_GM.sf2"


def main():
    name = sys.argv[1]
    song = compose.SONGS[name][0].build()
    first, last = (int(sys.argv[2]), int(sys.argv[3])) if len(sys.argv) > 3 else (0, None)
    start = song.seconds(first * 4)
    end = song.seconds(last * 4) if last is not None else song.seconds(song.end_beat)
    out = os.path.join(HERE, "build", "stems")
    os.makedirs(out, exist_ok=True)
    parts = list(song.parts)
    for part in parts:
        song.parts = [part]
        mid = os.path.join(out, f"{name}.{part.channel}.mid")
        wav = os.path.join(out, f"{name}.{part.channel}.wav")
        song.write(mid)
        subprocess.run(["fluidsynth", "-n", "-i", "-q", "-r", "44100", "-g", "0.5", "-O", "float", "-T", "wav",
                        "-o", "synth.cpu-cores=1", "-F", wav, SF2, mid], check=True, stdin=subprocess.DEVNULL)
        cut = wav + ".cut.wav"
        subprocess.run(["sox", "-V1", wav, cut, "trim", f"{start:.3f}", f"={end:.3f}"], check=True)
        print(f"{part.name:16} {audio.integrated_loudness(cut):7.1f} LUFS")
        os.remove(cut)


if __name__ == "__main__":
    main()
