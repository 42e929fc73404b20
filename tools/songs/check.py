"""Measures the rendered files the way the mastering does, for a quick look.

    python3 check.py [FILE.ogg ...]      (default: every file in assets/audio)

Prints integrated loudness (BS.1770), true peak, sample peak, the longest
quiet run (below -60 dBFS) between the first and the last sound, the
duration and the file size; for a loop also the step across its seam.
"""

import glob
import os
import sys

import audio

HERE = os.path.dirname(os.path.abspath(__file__))


def seam_step(path):
    """The largest sample step from the file's last frame to its first, against the
    largest step anywhere inside it."""
    a = audio._sox_raw(path)
    wrap = max(abs(a[0] - a[-2]), abs(a[1] - a[-1]))
    inner = max(map(abs, (x - y for x, y in zip(a[2:], a))))
    return wrap, inner


def main():
    files = sys.argv[1:] or sorted(glob.glob(os.path.join(HERE, "..", "..", "assets", "audio", "*.ogg")))
    total = 0
    print(f"{'file':18} {'LUFS':>7} {'TP dB':>7} {'SP dB':>7} {'quiet s':>7} {'length s':>9} {'MB':>6}")
    for f in files:
        size = os.path.getsize(f)
        total += size
        print(f"{os.path.basename(f):18} {audio.integrated_loudness(f):7.2f} {audio.true_peak_db(f):7.2f} "
              f"{audio.sample_peak_db(f):7.2f} {audio.longest_quiet(f):7.2f} {audio.duration(f):9.3f} "
              f"{size / 1e6:6.2f}")
        if "loop" in os.path.basename(f):
            wrap, inner = seam_step(f)
            print(f"{'':18} seam step {wrap:.4f} (largest step inside {inner:.4f})")
    print(f"{'total':18} {'':>47} {total / 1e6:6.2f}")


if __name__ == "__main__":
    main()
