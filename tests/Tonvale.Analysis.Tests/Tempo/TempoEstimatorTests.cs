using Tonvale.Analysis.Tempo;

namespace Tonvale.Analysis.Tests.Tempo;

public class TempoEstimatorTests
{
    /// <summary>
    /// A beat activation at 100 frames per second: a pulse on every beat of a 3/4 bar, the downbeat
    /// <paramref name="downbeat"/> times as strong as the other two, and a little noise.
    /// </summary>
    private static float[] WaltzActivation(double bpm, float downbeat, double seconds)
    {
        var x = new float[(int)(seconds * 100)];
        var random = new Random(4);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = 0.02f * (float)random.NextDouble();
        }
        double beat = 60 * 100 / bpm;
        for (int k = 0; k * beat + 2 < x.Length; k++)
        {
            double at = 50 + k * beat;
            float level = k % 3 == 0 ? downbeat : 1;
            for (int d = -2; d <= 2; d++)
            {
                int i = (int)Math.Round(at) + d;
                if (i >= 0 && i < x.Length)
                {
                    x[i] += level * (float)Math.Exp(-0.5 * d * d);
                }
            }
        }
        return x;
    }

    [Theory]
    [InlineData(138, 6f)]
    [InlineData(138, 10f)]
    [InlineData(120, 8f)]
    public void Waltz_WithALoudDownbeat_IsNeverTrackedAtTheHalfBar(double bpm, float downbeat)
    {
        // The bar repeats far more strongly than the beat, and folded on 1.5 beats the downbeat lines
        // up as well as on one: the half bar looks like a level, but its own period never repeats.
        var estimator = new TempoEstimator(100, AnalyzerOptions.Default.Tempo);
        var tracked = new List<float>();
        foreach (float v in WaltzActivation(bpm, downbeat, 40))
        {
            if (estimator.Push(v) && estimator.TrackedBpm > 0)
            {
                tracked.Add(estimator.TrackedBpm);
            }
        }

        Assert.NotEmpty(tracked);
        Assert.All(tracked, t =>
        {
            double octaves = Math.Log2(t / bpm);
            Assert.True(Math.Abs(octaves - Math.Round(octaves)) < 0.05, $"tracked at {t:0.0} BPM");
        });
    }

    /// <summary>
    /// A beat activation at 100 frames per second whose tempo climbs steadily from
    /// <paramref name="from"/> to <paramref name="to"/> BPM over <paramref name="rampSeconds"/> and
    /// then holds: a pulse on every beat, softer ones dividing it in <paramref name="divisions"/>, and noise.
    /// </summary>
    private static (float[] Activation, List<(double Time, double Bpm)> Beats) Accelerando(double from, double to, double rampSeconds, double seconds, float eighth, float noise, int seed, int divisions = 2) =>
        Pulses(t => from + (to - from) * Math.Clamp(t / rampSeconds, 0, 1), seconds, eighth, noise, seed, divisions);

    private static (float[] Activation, List<(double Time, double Bpm)> Beats) Pulses(Func<double, double> bpmAt, double seconds, float eighth, float noise, int seed, int divisions = 2) =>
        Pulses(bpmAt, seconds, divisions, (_, d) => d == 0 ? 1 : eighth, noise, seed);

    /// <summary>
    /// A beat activation at 100 frames per second with the tempo <paramref name="bpmAt"/> gives at
    /// each time: every beat divided in <paramref name="divisions"/>, the pulse of division d of
    /// beat b at <paramref name="level"/>(b, d), and noise.
    /// </summary>
    private static (float[] Activation, List<(double Time, double Bpm)> Beats) Pulses(Func<double, double> bpmAt, double seconds, int divisions, Func<int, int, float> level, float noise, int seed)
    {
        var x = new float[(int)(seconds * 100)];
        var random = new Random(seed);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = noise * (float)random.NextDouble();
        }
        var beats = new List<(double, double)>();
        double t = 0.5;
        while (t < seconds - 0.5)
        {
            double bpm = bpmAt(t);
            double beat = 60 / bpm;
            for (int d = 0; d < divisions; d++)
            {
                Pulse(x, t + d * beat / divisions, level(beats.Count, d));
            }
            beats.Add((t, bpm));
            t += beat;
        }
        return (x, beats);
    }

    /// <summary>
    /// Every update at which the tracked tempo is neither the beat of that moment nor an octave of it
    /// (within 0.2 octave, which allows for the tracking's lag), or is one <paramref name="alsoWrong"/> names.
    /// </summary>
    private static List<string> TrackedOffTheBeat(float[] activation, List<(double Time, double Bpm)> beats, Func<double, bool>? alsoWrong = null)
    {
        var estimator = new TempoEstimator(100, AnalyzerOptions.Default.Tempo);
        var wrong = new List<string>();
        for (int i = 0; i < activation.Length; i++)
        {
            if (estimator.Push(activation[i]) && estimator.TrackedBpm > 0)
            {
                double now = i / 100.0;
                double bpm = beats.Last(b => b.Time <= now).Bpm;
                double octaves = Math.Log2(estimator.TrackedBpm / bpm);
                if (Math.Abs(octaves - Math.Round(octaves)) > 0.2 || alsoWrong?.Invoke(octaves) == true)
                {
                    wrong.Add($"{now:0.0} s: {estimator.TrackedBpm:0.0} BPM for {bpm:0.0}");
                }
            }
        }
        return wrong;
    }

    private static void Pulse(float[] x, double seconds, float level)
    {
        for (int d = -2; d <= 2; d++)
        {
            int i = (int)Math.Round(seconds * 100) + d;
            if (i >= 0 && i < x.Length)
            {
                x[i] += level * (float)Math.Exp(-0.5 * d * d);
            }
        }
    }

    [Theory]
    [InlineData(92, 116, 0.6f, 0.5f, 1)]
    [InlineData(92, 116, 0.6f, 0.8f, 2)]
    [InlineData(92, 116, 0.8f, 0.5f, 3)]
    [InlineData(80, 104, 0.6f, 0.5f, 4)]
    [InlineData(100, 130, 0.5f, 0.6f, 5)]
    [InlineData(70, 95, 0.3f, 1f, 3)]
    [InlineData(66, 54, 0.3f, 0.2f, 1, 3)]
    [InlineData(60, 70, 0.3f, 0.5f, 2, 3)]
    public void Accelerando_IsNeverTrackedThreeToTwoOrFourToThreeFromItsBeat(double from, double to, float eighth, float noise, int seed, int divisions = 2)
    {
        // Three to one counts as wrong too: a slow 12/8 beat is not its triplets.
        var (activation, beats) = Accelerando(from, to, 25, 40, eighth, noise, seed, divisions);

        var wrong = TrackedOffTheBeat(activation, beats, octaves => divisions == 3 && Math.Abs(octaves) > 1.2);

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Ritardando_UnderADottedEighthFigure_IsNotTakenForANewTempo(int seed)
    {
        // Sixteenths from 130 down to 100 BPM over 30 s, the beat and a figure on every third
        // sixteenth of the bar accented. While the tempo falls, the beat's comb smears before the
        // figure's 4:3 does, and the last seconds prefer it; only the phase says it is no new tempo.
        var (activation, beats) = Pulses(t => 130 - 30 * Math.Clamp(t / 30, 0, 1), 40, 4,
            (b, d) => (d == 0 ? 1 : 0.2f) + ((b % 4 * 4 + d) is 3 or 6 or 9 or 12 ? 1.2f : 0), 0.6f, seed);

        var wrong = TrackedOffTheBeat(activation, beats);

        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Theory]
    [InlineData(108, 0.9f)]
    [InlineData(108, 0.6f)]
    [InlineData(107, 0.6f)]
    public void BeatWhoseDoubleSwaysPastTheFastestTempo_DoesNotTakeTurnsWithIt(double bpm, float eighth)
    {
        // A tempo swaying 4 % either way every 10 s, its eighths nearly as strong as its beats: the
        // double reaches past the last candidate, the tracking is halved there, and the octave check
        // must not move it back up each time the sway comes round.
        var (activation, _) = Pulses(t => bpm * (1 + 0.04 * Math.Sin(2 * Math.PI * t / 10)), 40, eighth, 0.3f, 1);
        var estimator = new TempoEstimator(100, AnalyzerOptions.Default.Tempo);
        var moves = new List<string>();
        float last = 0;
        for (int i = 0; i < activation.Length; i++)
        {
            if (estimator.Push(activation[i]) && estimator.TrackedBpm > 0)
            {
                if (last > 0 && Math.Abs(Math.Log2(estimator.TrackedBpm / last)) > 0.5)
                {
                    moves.Add($"{i / 100.0:0.0} s: {last:0.0} -> {estimator.TrackedBpm:0.0}");
                }
                last = estimator.TrackedBpm;
            }
        }

        Assert.True(moves.Count <= 1, string.Join("; ", moves));
    }
}
