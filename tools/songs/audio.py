"""Measuring and mastering rendered songs (Python standard library plus sox).

Loudness is ITU-R BS.1770-4 integrated loudness: K-weighting (its two
biquads, recomputed for 44.1 kHz and run by sox), 400 ms blocks with 75 %
overlap, the -70 LUFS absolute gate and the -10 LU relative gate. True peak
is the sample peak after 4x oversampling.
"""

import array
import math
import operator
import subprocess

RATE = 44100


def _sox_raw(path, *effects, rate=RATE):
    cmd = ["sox", "-R", "-D", path, "-t", "f32", "-r", str(rate), "-c", "2", "-"] + [str(e) for e in effects]
    out = subprocess.run(cmd, check=True, capture_output=True).stdout
    a = array.array("f")
    a.frombytes(out)
    return a


def k_weighting(rate=RATE):
    """The two BS.1770 filter stages as sox `biquad` argument lists."""
    f0, gain, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / rate)
    vh = 10 ** (gain / 20)
    vb = vh ** 0.4996667741545416
    a0 = 1 + k / q + k * k
    shelf = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
             1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0]
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / rate)
    a0 = 1 + k / q + k * k
    high = [1.0, -2.0, 1.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0]
    return shelf, high


def _sum_squares(a, start, end):
    chunk = a[start:end]
    return sum(map(operator.mul, chunk, chunk))


def integrated_loudness(path):
    shelf, high = k_weighting()
    effects = ["biquad"] + [f"{c:.12g}" for c in shelf] + ["biquad"] + [f"{c:.12g}" for c in high]
    a = _sox_raw(path, *effects)
    sub = RATE // 10 * 2                 # 100 ms of interleaved stereo samples
    subs = [_sum_squares(a, i, i + sub) for i in range(0, len(a) - sub + 1, sub)]
    # Channel weights are 1 for left and right, so the two channels' squares
    # simply add; a block's mean square is its sum over its frame count.
    frames = 4 * sub // 2
    blocks = [sum(subs[i:i + 4]) / frames for i in range(0, len(subs) - 3)]
    loud = [b for b in blocks if b > 0 and -0.691 + 10 * math.log10(b) > -70]
    if not loud:
        return -math.inf
    rel = -0.691 + 10 * math.log10(sum(loud) / len(loud)) - 10
    gated = [b for b in loud if -0.691 + 10 * math.log10(b) > rel]
    return -0.691 + 10 * math.log10(sum(gated) / len(gated))


def true_peak_db(path):
    a = _sox_raw(path, "rate", "-v", RATE * 4, rate=RATE * 4)
    peak = max(max(a), -min(a))
    return 20 * math.log10(peak) if peak > 0 else -math.inf


def sample_peak_db(path):
    a = _sox_raw(path)
    peak = max(max(a), -min(a))
    return 20 * math.log10(peak) if peak > 0 else -math.inf


def longest_quiet(path, threshold_db=-60.0, window_ms=10):
    """The longest run of windows quieter than the threshold between the first and last sound."""
    a = _sox_raw(path)
    win = RATE * window_ms // 1000 * 2
    limit = 10 ** (threshold_db / 10) * win
    quiet = [_sum_squares(a, i, i + win) < limit for i in range(0, len(a) - win + 1, win)]
    if all(quiet):
        return len(quiet) * window_ms / 1000
    first = quiet.index(False)
    last = len(quiet) - 1 - quiet[::-1].index(False)
    best = run = 0
    for q in quiet[first:last + 1]:
        run = run + 1 if q else 0
        best = max(best, run)
    return best * window_ms / 1000


def duration(path):
    out = subprocess.run(["soxi", "-D", path], check=True, capture_output=True, text=True).stdout
    return float(out)
