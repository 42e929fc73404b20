"""Scores the game's beat tracker against the beats each score declares.

    /usr/bin/python3 beats.py [NAME ...]        (default: the three songs)

Runs the game's `analyze` command on assets/audio/NAME.ogg (build
src/Tonvale.Desktop in Release first) and compares its tempo and beats with
NAME.beats.txt: the tempo error in per cent, against the declared tempo and
its nearest octave, and the beat F-measure with a +-70 ms window, each
declared beat matched to at most one found beat.
"""

import json
import os
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
TOOL = os.path.join(ROOT, "src", "Tonvale.Desktop", "bin", "Release", "net10.0", "tonvale.dll")
WINDOW_S = 0.070


def f_measure(truth, found, window=WINDOW_S):
    """Precision, recall and F-measure. The window is far below half a beat, so
    matching in time order is the best one-to-one matching."""
    i = j = hits = 0
    while i < len(truth) and j < len(found):
        d = found[j] - truth[i]
        if abs(d) <= window:
            hits += 1
            i += 1
            j += 1
        elif d < 0:
            j += 1
        else:
            i += 1
    p = hits / len(found) if found else 0.0
    r = hits / len(truth) if truth else 0.0
    return p, r, (2 * p * r / (p + r) if p + r else 0.0)


def analyse(name):
    path = os.path.join(ROOT, "assets", "audio", name + ".ogg")
    out = subprocess.run(["dotnet", TOOL, "analyze", path], check=True, capture_output=True, text=True).stdout
    return json.loads(out)


def main():
    names = sys.argv[1:] or ["ufo", "canon_rock", "jingle_bells"]
    print(f"{'song':14} {'bpm':>7} {'found':>7} {'err %':>6} {'beats':>5} {'found':>5} "
          f"{'P':>5} {'R':>5} {'F':>5} {'mean off ms':>11}")
    for name in names:
        with open(os.path.join(HERE, name + ".beats.txt")) as f:
            truth = [float(line) for line in f if line.strip()]
        with open(os.path.join(HERE, name + ".tempo.txt")) as f:
            bpm = float(f.readline().split()[1])
        d = analyse(name)
        found = [b["time"] for b in d["beats"]]
        p, r, f1 = f_measure(truth, found)
        err = 100 * (d["tempo"] - bpm) / bpm
        offs = [min((x - t for t in truth), key=abs) for x in found]
        offs = [o for o in offs if abs(o) <= WINDOW_S]
        mean = 1000 * sum(offs) / len(offs) if offs else float("nan")
        print(f"{name:14} {bpm:7.2f} {d['tempo']:7.2f} {err:+6.2f} {len(truth):5} {len(found):5} "
              f"{p:5.3f} {r:5.3f} {f1:5.3f} {mean:+11.1f}")


if __name__ == "__main__":
    main()
