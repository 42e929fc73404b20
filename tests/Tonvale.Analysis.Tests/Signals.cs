namespace Tonvale.Analysis.Tests;

/// <summary>Synthetic test signals at 44.1 kHz.</summary>
internal static class Signals
{
    public const int Rate = 44100;

    /// <summary>Decaying noise bursts (with a low thump) at the given beat times.</summary>
    public static float[] Clicks(double seconds, IEnumerable<double> times, int seed = 1)
    {
        var x = new float[(int)(seconds * Rate)];
        var random = new Random(seed);
        foreach (double t in times)
        {
            int start = (int)Math.Round(t * Rate);
            for (int i = 0; i < Rate / 20 && start + i < x.Length; i++)
            {
                double env = Math.Exp(-i / (0.008 * Rate));
                double thump = Math.Sin(2 * Math.PI * 60 * i / Rate) * Math.Exp(-i / (0.03 * Rate));
                x[start + i] += (float)(0.5 * env * (random.NextDouble() * 2 - 1) + 0.4 * thump);
            }
        }
        return x;
    }

    /// <summary>Adds decaying sine bursts (a bass note, a kick's body) at the given times.</summary>
    public static void AddBursts(float[] x, IEnumerable<double> times, double hz, float level, double decaySeconds)
    {
        foreach (double t in times)
        {
            int start = (int)Math.Round(t * Rate);
            int length = (int)(5 * decaySeconds * Rate);
            for (int i = 0; i < length && start + i < x.Length; i++)
            {
                // A 10 ms rise, as a plucked or synthesised bass note has, not a click.
                double rise = Math.Min(1, i / (0.01 * Rate));
                x[start + i] += level * (float)(rise * Math.Sin(2 * Math.PI * hz * i / Rate) * Math.Exp(-i / (decaySeconds * Rate)));
            }
        }
    }

    public static double[] Grid(double bpm, double first, double until)
    {
        var times = new List<double>();
        for (double t = first; t < until; t += 60 / bpm)
        {
            times.Add(t);
        }
        return [.. times];
    }

    /// <summary>Sum of harmonic tones (fundamentals in Hz), each with four decaying harmonics.</summary>
    public static float[] Tones(double seconds, params double[] fundamentals)
    {
        var x = new float[(int)(seconds * Rate)];
        foreach (double f in fundamentals)
        {
            for (int h = 1; h <= 4; h++)
            {
                double w = 2 * Math.PI * f * h / Rate;
                float a = 0.1f / h;
                for (int i = 0; i < x.Length; i++)
                {
                    x[i] += a * (float)Math.Sin(w * i);
                }
            }
        }
        return x;
    }

    public static float[] Noise(double seconds, float level, int seed = 7)
    {
        var random = new Random(seed);
        var x = new float[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = level * (float)(random.NextDouble() * 2 - 1);
        }
        return x;
    }

    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    public static List<T> ToList<T>(FeatureTrack<T> track) where T : struct
    {
        var list = new List<T>(track.Count);
        for (int i = 0; i < track.Count; i++)
        {
            list.Add(track[i]);
        }
        return list;
    }

    /// <summary>Fraction of the reference times matched one to one by an estimate within the window.</summary>
    public static double Recall(IReadOnlyList<double> reference, IReadOnlyList<double> estimate, double window)
    {
        int hits = 0;
        int j = 0;
        foreach (double r in reference)
        {
            while (j < estimate.Count && estimate[j] < r - window)
            {
                j++;
            }
            if (j < estimate.Count && Math.Abs(estimate[j] - r) <= window)
            {
                hits++;
                j++;
            }
        }
        return reference.Count == 0 ? 1 : (double)hits / reference.Count;
    }
}
