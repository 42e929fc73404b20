"""Masters one rendered song: trim, fade, glue compression, limiting, loudness, Ogg Vorbis.

    python3 master.py --raw build/x.wav --out ../../assets/audio/x.ogg --length 147.2 \
        --fade 2.5 --lufs -14 --serial 5101 --report build/x.json

Compression and limiting run here on floats (sox carries samples as
integers and would clip above full scale). The gain in front of the
compressor is refined until the decoded Ogg file measures the target
loudness; the limiter ceiling is lowered if the decoded file's true peak is
not below -1 dBFS.
"""

import argparse
import array
import json
import math
import operator
import os
import subprocess
import sys

import audio

CEILING = -1.6


def sox(*args):
    subprocess.run(["sox", "-R", "-D"] + [str(a) for a in args], check=True, capture_output=True)


def _ramp_gains(points, block, frames):
    """Per-frame gains, straight lines between one gain per block boundary."""
    out = []
    for b in range(len(points) - 1):
        g0, g1 = points[b], points[b + 1]
        step = (g1 - g0) / block
        out.extend([g0 + step * i for i in range(block)])
    return out[:frames] + [points[-1]] * max(0, frames - len(out))


def _apply(a, gains):
    for ch in (0, 1):
        a[ch::2] = array.array("f", map(operator.mul, a[ch::2], gains))


def compress(a, threshold_db, ratio, attack_s, release_s, block=256):
    """A linked RMS compressor, the envelope followed per block in dB."""
    frames = len(a) // 2
    att = math.exp(-block / (attack_s * audio.RATE))
    rel = math.exp(-block / (release_s * audio.RATE))
    env = -90.0
    points = [1.0]
    for start in range(0, frames * 2, block * 2):
        chunk = a[start:start + block * 2]
        ms = sum(map(operator.mul, chunk, chunk)) / max(1, len(chunk))
        level = 10 * math.log10(ms + 1e-12) + 3.0   # stereo mean square -> level of one channel
        coef = att if level > env else rel
        env = coef * env + (1 - coef) * level
        over = env - threshold_db
        points.append(10 ** (-(over * (1 - 1 / ratio)) / 20) if over > 0 else 1.0)
    _apply(a, _ramp_gains(points, block, frames))


def limit(a, ceiling_db, release_s=0.08, block=64, look=2):
    """A brick-wall limiter: every frame of a block gets at most the gain that block needs."""
    frames = len(a) // 2
    ceiling = 10 ** (ceiling_db / 20)
    mags = array.array("f", map(abs, a))
    need = []
    for start in range(0, frames * 2, block * 2):
        peak = max(mags[start:start + block * 2])
        need.append(min(1.0, ceiling / peak) if peak > 0 else 1.0)
    n = len(need)
    held = [min(need[max(0, b - look):b + look + 1]) for b in range(n)]
    rise = math.exp(block / (release_s * audio.RATE)) - 1
    smooth = []
    g = 1.0
    for h in held:
        g = min(h, g * (1 + rise))
        smooth.append(g)
    # Boundary b sits between blocks b-1 and b: take the lower, so both ends of
    # every block's ramp are at or below that block's own need.
    points = [smooth[0]] + [min(smooth[b - 1], smooth[b]) for b in range(1, n)] + [smooth[-1]]
    _apply(a, _ramp_gains(points, block, frames))


def loop_cut(a, loop_s, xfade_s=0.05):
    """Keeps the second of several identical cycles.

    Its last samples are blended into the samples just before its own start
    (from the first cycle), so its end runs straight into its beginning.
    """
    frames = int(round(loop_s * audio.RATE))
    n = int(xfade_s * audio.RATE)
    out = a[2 * frames:4 * frames]
    tail = out[-2 * n:]
    before = a[2 * frames - 2 * n:2 * frames]
    for i in range(2 * n):
        w = (i // 2 + 1) / n
        tail[i] = tail[i] * (1 - w) + before[i] * w
    out[-2 * n:] = tail
    return out


def chain(raw, out, pre_gain, ceiling, length, fade, glue=True, loop=0.0):
    a = audio._sox_raw(raw, "trim", "0", f"{length:.4f}")
    g = 10 ** (pre_gain / 20)
    a = array.array("f", (x * g for x in a))
    if glue:
        compress(a, threshold_db=TARGET - 4.0, ratio=2.0, attack_s=0.015, release_s=0.2)
    limit(a, ceiling)
    rawpath = out + ".f32"
    with open(rawpath, "wb") as f:
        a.tofile(f)
    effects = ["highpass", "25"]
    if fade > 0:
        effects += ["fade", "t", "0.005", f"{length:.4f}", f"{fade:.3f}"]
    sox("-t", "f32", "-r", audio.RATE, "-c", "2", rawpath, "-e", "floating-point", "-b", "32", out, *effects)
    if loop:
        a = loop_cut(audio._sox_raw(out), loop)
        with open(rawpath, "wb") as f:
            a.tofile(f)
        sox("-t", "f32", "-r", audio.RATE, "-c", "2", rawpath, "-e", "floating-point", "-b", "32", out)
    os.remove(rawpath)


def encode(wav, ogg, serial, quality):
    pcm = ogg + ".pcm.wav"
    # 16-bit with sox's repeatable triangular dither, then a fixed stream serial.
    sox(wav, "-b", "16", pcm, "dither", "-s")
    subprocess.run(["oggenc", "-Q", "-q", str(quality), "-s", str(serial), "-o", ogg, pcm], check=True)
    os.remove(pcm)


def measure(path):
    return {
        "lufs": round(audio.integrated_loudness(path), 2),
        "true_peak_db": round(audio.true_peak_db(path), 2),
        "sample_peak_db": round(audio.sample_peak_db(path), 2),
        "longest_quiet_s": round(audio.longest_quiet(path), 2),
        "duration_s": round(audio.duration(path), 3),
    }


def main():
    global TARGET
    ap = argparse.ArgumentParser()
    ap.add_argument("--raw", required=True)
    ap.add_argument("--out", required=True)
    ap.add_argument("--length", type=float, required=True)
    ap.add_argument("--fade", type=float, default=2.5)
    ap.add_argument("--lufs", type=float, default=-14.0)
    ap.add_argument("--serial", type=int, required=True)
    ap.add_argument("--quality", type=float, default=5)
    ap.add_argument("--report")
    ap.add_argument("--no-glue", action="store_true")
    ap.add_argument("--loop", type=float, default=0.0, help="loop length in seconds: keep one seamless cycle")
    args = ap.parse_args()
    TARGET = args.lufs

    work = args.out + ".work.wav"
    raw_lufs = audio.integrated_loudness(args.raw)
    ceiling = CEILING
    pre = TARGET - raw_lufs + 3.0
    tried = []
    for attempt in range(8):
        chain(args.raw, work, pre, ceiling, args.length, args.fade, glue=not args.no_glue, loop=args.loop)
        lufs = audio.integrated_loudness(work)
        print(f"  pass {attempt + 1}: pre-gain {pre:+.2f} dB, ceiling {ceiling:.2f}: {lufs:.2f} LUFS", file=sys.stderr)
        off = TARGET - lufs
        if abs(off) <= 0.1:
            encode(work, args.out, args.serial, args.quality)
            m = measure(args.out)
            print(f"  encoded: {m['lufs']:.2f} LUFS, true peak {m['true_peak_db']:.2f} dBFS", file=sys.stderr)
            if m["true_peak_db"] < -1.2:
                break
            ceiling -= m["true_peak_db"] + 1.2 + 0.1
            tried = []
            continue
        tried.append((pre, lufs))
        if len(tried) >= 2 and abs(tried[-1][0] - tried[-2][0]) > 1e-6:
            # Limiting flattens the response of loudness to gain: step along the measured slope.
            slope = (tried[-1][1] - tried[-2][1]) / (tried[-1][0] - tried[-2][0])
            slope = min(1.0, max(0.2, slope))
            pre += off / slope
        else:
            pre += off
    os.remove(work)
    m["pre_gain_db"] = round(pre, 2)
    m["limiter_ceiling_db"] = round(ceiling, 2)
    if args.report:
        with open(args.report, "w") as f:
            json.dump(m, f, indent=2)
    print(json.dumps(m))


if __name__ == "__main__":
    main()
