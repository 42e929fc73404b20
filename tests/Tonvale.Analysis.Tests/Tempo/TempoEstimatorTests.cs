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
}
