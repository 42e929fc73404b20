using Tonvale.Analysis.Beats;
using Tonvale.Analysis.Dsp;
using Tonvale.Analysis.Onsets;

namespace Tonvale.Analysis.Bench;

/// <summary>
/// Per clip, the beat activation's regions frame by frame, and the autocorrelation at multiples of
/// the annotated beat of each region and of the frames where every region attacks at once.
/// </summary>
internal static class RegionLevels
{
    public static float[][] Regions(DevClip clip, AnalyzerOptions options)
    {
        var halved = new HalvedCurve(clip, options.Onsets);
        var curve = halved.Curve;
        var act = new BandActivation(curve.BandsBelow, curve.BandCount, curve.Lag, options.Onsets.MaxFilterBands,
            options.Beats.RegionEdgesHz, halved.FramesPerSecond, options.Beats.RegionSeconds, options.Beats.RegionFloor);
        var rows = new List<float[]>();
        halved.Run(() =>
        {
            act.Next(curve.LogBands);
            rows.Add(act.LastRegions.ToArray());
        });
        return [.. rows];
    }

    public static void Run(List<DevClip> clips)
    {
        double[] at = [0.5, 1, 1.5, 2, 3, 4, 6, 8];
        Console.WriteLine($"{"clip",-20} {"signal",-6} " + string.Join(" ", at.Select(a => $"{a,5:F2}")));
        foreach (var clip in clips)
        {
            var rows = Regions(clip, Benchmarks.Options);
            int g = rows[0].Length;
            var signals = new List<(string, float[])>();
            for (int r = 0; r < g; r++)
            {
                signals.Add(($"r{r}", rows.Select(x => x[r]).ToArray()));
            }
            // Every region attacking at once: the least of the regions, each the highest of three frames.
            var all = new float[rows.Length];
            for (int t = 1; t + 1 < rows.Length; t++)
            {
                float least = float.MaxValue;
                for (int r = 0; r < g; r++)
                {
                    least = Math.Min(least, Math.Max(rows[t - 1][r], Math.Max(rows[t][r], rows[t + 1][r])));
                }
                all[t] = least;
            }
            signals.Add(("all", all));
            double beat = 100 * 60 / clip.Tempo;
            foreach (var (name, x) in signals)
            {
                Console.WriteLine($"{clip.Name,-20} {name,-6} " + string.Join(" ", at.Select(a => $"{Acf(x, a * beat),5:F2}")));
            }
        }
    }

    /// <summary>Normalised autocorrelation of the centred signal (after the first 5 s) at a lag, the highest within ±2 frames.</summary>
    private static double Acf(float[] x, double lag)
    {
        int start = Math.Min(500, x.Length / 4);
        var y = x.Skip(start).Select(v => (double)v).ToArray();
        double mean = y.Average();
        for (int i = 0; i < y.Length; i++) y[i] -= mean;
        double zero = y.Sum(v => v * v);
        double best = double.NegativeInfinity;
        for (int l = (int)Math.Round(lag) - 2; l <= (int)Math.Round(lag) + 2; l++)
        {
            if (l <= 0 || l >= y.Length) continue;
            double s = 0;
            for (int i = l; i < y.Length; i++) s += y[i] * y[i - l];
            best = Math.Max(best, s / (y.Length - l) * y.Length / zero);
        }
        return best;
    }
}

/// <summary>
/// Per clip, the beat activation as the tracker reads it, and each of its regions, at the annotated
/// beats against halfway between them: the mean of the highest value within ±40 ms of each point
/// (after the first 5 s). A ratio under 1 means the off-beat is marked more strongly than the beat.
/// </summary>
internal static class BeatFold
{
    public static void Run(List<DevClip> clips)
    {
        Console.WriteLine($"{"clip",-20} {"total",6} " + string.Join(" ", Enumerable.Range(0, 4).Select(r => $"{"r" + r,6}")) + $" {"phase",6}");
        var logs = new List<double>();
        foreach (var clip in clips)
        {
            var rows = RegionLevels.Regions(clip, Benchmarks.Options);
            int g = rows[0].Length;
            double fps = Benchmarks.Options.Onsets.FramesPerSecond;
            var on = new double[g + 2];
            var off = new double[g + 2];
            for (int i = 0; i + 1 < clip.Beats.Length; i++)
            {
                if (clip.Beats[i] < 5) continue;
                double mid = 0.5 * (clip.Beats[i] + clip.Beats[i + 1]);
                for (int r = 0; r <= g + 1; r++)
                {
                    on[r] += Peak(rows, clip.Beats[i] * fps, r, g);
                    off[r] += Peak(rows, mid * fps, r, g);
                }
            }
            double total = on[g] / Math.Max(off[g], 1e-9);
            logs.Add(Math.Log(total));
            Console.WriteLine($"{clip.Name,-20} {total,6:F2} " + string.Join(" ", Enumerable.Range(0, g).Select(r => $"{on[r] / Math.Max(off[r], 1e-9),6:F2}"))
                + $" {on[g + 1] / Math.Max(off[g + 1], 1e-9),6:F2}");
        }
        Console.WriteLine($"{"geometric mean",-20} {Math.Exp(logs.Average()),6:F2}  lowest {Math.Exp(logs.Min()):F2}");
    }

    private static double Peak(float[][] rows, double frame, int region, int regions)
    {
        double best = 0;
        for (int t = (int)Math.Round(frame) - 4; t <= (int)Math.Round(frame) + 4; t++)
        {
            if (t < 0 || t >= rows.Length) continue;
            // Past the regions: their mean, then the phase activation the tracker reads (the top region counted twice).
            double v = region < regions ? rows[t][region] : region == regions ? rows[t].Sum() / regions : (rows[t].Sum() + rows[t][regions - 1]) / (regions + 1);
            best = Math.Max(best, v);
        }
        return best;
    }
}

/// <summary>
/// Per clip, the mean rise of each log band (as the beat activation's flux sees it, the first 80
/// bands, ×100) at the beats and halfway between them, and the summed level of the bands below
/// 150 Hz frame by frame from 30 ms before each point: a kick falls within about 100 ms, a bass
/// note holds.
/// </summary>
internal static class BandRise
{
    public static void Run(List<DevClip> clips)
    {
        var options = Benchmarks.Options;
        foreach (var clip in clips)
        {
            var onsets = options.Onsets;
            var halved = new HalvedCurve(clip, onsets);
            var curve = halved.Curve;
            var rows = new List<float[]>();
            halved.Run(() => rows.Add(curve.LogBands.ToArray()));
            int nb = rows[0].Length, lag = curve.Lag;
            double fps = onsets.FramesPerSecond;
            var on = new double[nb];
            var off = new double[nb];
            int count = 0;
            for (int i = 0; i + 1 < clip.Beats.Length; i++)
            {
                if (clip.Beats[i] < 5) continue;
                count++;
                Add(rows, clip.Beats[i] * fps, lag, on);
                Add(rows, 0.5 * (clip.Beats[i] + clip.Beats[i + 1]) * fps, lag, off);
            }
            int lowN = curve.BandsBelow(150);
            var envOn = new double[26];
            var envOff = new double[26];
            for (int i = 0; i + 1 < clip.Beats.Length; i++)
            {
                if (clip.Beats[i] < 5) continue;
                for (int k = 0; k < 26; k++)
                {
                    int a = (int)Math.Round(clip.Beats[i] * fps) - 3 + k, m = (int)Math.Round(0.5 * (clip.Beats[i] + clip.Beats[i + 1]) * fps) - 3 + k;
                    if (a < rows.Count) envOn[k] += rows[a].Take(lowN).Sum() / count;
                    if (m < rows.Count) envOff[k] += rows[m].Take(lowN).Sum() / count;
                }
            }
            Console.WriteLine($"{clip.Name}: bands below 150/600/3000 Hz: {curve.BandsBelow(150)}/{curve.BandsBelow(600)}/{curve.BandsBelow(3000)} of {nb}");
            Console.WriteLine("  rise at the beat " + string.Join(" ", on.Take(Math.Min(nb, 80)).Select(v => (v / count * 100).ToString("F0"))));
            Console.WriteLine("  rise halfway     " + string.Join(" ", off.Take(Math.Min(nb, 80)).Select(v => (v / count * 100).ToString("F0"))));
            Console.WriteLine("  low level at the beat "  + string.Join(" ", envOn.Select(v => (v * 100).ToString("F0"))));
            Console.WriteLine("  low level halfway     "  + string.Join(" ", envOff.Select(v => (v * 100).ToString("F0"))));
        }
    }

    // The frame of the largest summed rise within ±40 ms of a point.
    private static void Add(List<float[]> rows, double frame, int lag, double[] sum)
    {
        int best = -1;
        double bestRise = -1;
        for (int t = (int)Math.Round(frame) - 4; t <= (int)Math.Round(frame) + 4; t++)
        {
            if (t < lag || t >= rows.Count) continue;
            double r = 0;
            for (int b = 0; b < rows[t].Length; b++) r += Math.Max(0, rows[t][b] - rows[t - lag][b]);
            if (r > bestRise) { bestRise = r; best = t; }
        }
        if (best < 0) return;
        for (int b = 0; b < sum.Length; b++) sum[b] += Math.Max(0, rows[best][b] - rows[best - lag][b]);
    }
}

/// <summary>
/// A clip at half its rate run frame by frame through the onset curve, as the analyser's first
/// stage sees it (without its beat value).
/// </summary>
internal sealed class HalvedCurve
{
    private readonly float[] _half;
    private readonly int _length;
    private readonly Framer _framer;

    public HalvedCurve(DevClip clip, OnsetOptions onsets)
    {
        var dec = new HalfBandDecimator();
        _half = new float[clip.Mono.Length / 2 + 64];
        _length = dec.Process(clip.Mono, _half);
        double rate = clip.SampleRate / 2.0;
        int size = Windows.PowerOfTwoNear(onsets.FrameSeconds * rate);
        int hop = (int)Math.Round(rate / onsets.FramesPerSecond);
        _framer = new Framer(size, hop);
        Curve = new OnsetCurve((int)Math.Round(rate), size, hop, onsets, beatValue: false);
        FramesPerSecond = rate / hop;
    }

    public OnsetCurve Curve { get; }

    public double FramesPerSecond { get; }

    /// <summary>Feeds the whole clip; <paramref name="frameDone"/> runs after each frame, with <see cref="Curve"/> on it.</summary>
    public void Run(Action frameDone)
    {
        var input = _half.AsSpan(0, _length);
        while (!input.IsEmpty)
        {
            int taken = _framer.Write(input);
            input = input[taken..];
            while (_framer.TryTakeFrame(out var frame))
            {
                Curve.Next(frame, out _);
                frameDone();
            }
        }
    }
}
