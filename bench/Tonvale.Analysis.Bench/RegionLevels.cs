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
        var dec = new HalfBandDecimator();
        var half = new float[clip.Mono.Length / 2 + 64];
        int n = dec.Process(clip.Mono, half);
        double rate = clip.SampleRate / 2.0;
        var onsets = options.Onsets;
        int size = Windows.PowerOfTwoNear(onsets.FrameSeconds * rate);
        int hop = (int)Math.Round(rate / onsets.FramesPerSecond);
        var framer = new Framer(size, hop);
        var curve = new OnsetCurve((int)Math.Round(rate), size, hop, onsets, beatValue: false);
        double fps = rate / hop;
        var act = new BandActivation(curve.BandsBelow, curve.BandCount, curve.Lag, onsets.MaxFilterBands,
            options.Beats.RegionEdgesHz, fps, options.Beats.RegionSeconds, options.Beats.RegionFloor);
        var rows = new List<float[]>();
        var input = half.AsSpan(0, n);
        while (!input.IsEmpty)
        {
            int taken = framer.Write(input);
            input = input[taken..];
            while (framer.TryTakeFrame(out var frame))
            {
                curve.Next(frame, out _);
                act.Next(curve.LogBands);
                rows.Add(act.LastRegions.ToArray());
            }
        }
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
