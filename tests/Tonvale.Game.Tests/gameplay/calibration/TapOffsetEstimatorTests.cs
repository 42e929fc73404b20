/*
 * Feeds made-up taps to TapOffsetEstimator and checks the verdict and offset that come back. Cases
 * pairs each scenario's name with its true offset and expected result, and Taps builds the tap
 * times for that name from Clicks, the offset and Jitter. A separate test hands over the taps in
 * reverse.
 */
using Tonvale.Game.Gameplay.Calibration;

namespace Tonvale.Game.Tests.Gameplay.Calibration;

public class TapOffsetEstimatorTests
{
    /// <summary>
    /// Twenty clicks from 2.0 to 13.4 s, 0.6 s apart, so inside the run a tap is at most 0.3 s from
    /// its nearest click.
    /// </summary>
    private static readonly double[] Clicks = Enumerable.Range(0, 20).Select(i => 2.0 + 0.6 * i).ToArray();

    // Small, uneven human jitter in ms, repeated over the clicks: its median is 0.
    private static readonly int[] Jitter = [3, -4, 1, 6, -2, 0, -5, 2, 4, -3];

    /// <summary>
    /// A name selects its change in Taps by exact text; one without a label there, such as "steady
    /// late", gets the plain jittered taps.
    /// </summary>
    public static TheoryData<string, double, TapVerdict, double> Cases => new()
    {
        // name, true offset (ms), verdict, expected (ms, ±2)
        { "steady late", 40, TapVerdict.Measured, 40 },
        { "steady early", -25, TapVerdict.Measured, -25 },
        { "late near the reach", 260, TapVerdict.Measured, 260 },
        { "stray taps between clicks", 30, TapVerdict.Measured, 30 },
        { "double taps", 30, TapVerdict.Measured, 30 },
        { "a few far off", 15, TapVerdict.Measured, 15 },
        { "taps before and after the run", 20, TapVerdict.Measured, 20 },
        { "too few taps", 30, TapVerdict.TooFewTaps, 0 },
        { "only strays", 0, TapVerdict.TooFewTaps, 0 },
        { "all over the place", 0, TapVerdict.TooUneven, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Estimate_GivesTheMedianOffset_LeavingStrayTapsOut(string name, double offsetMs, TapVerdict verdict, double expectedMs)
    {
        var taps = Taps(name, offsetMs / 1000);
        var estimate = TapOffsetEstimator.Estimate(Clicks, taps);
        Assert.Equal(verdict, estimate.Verdict);
        Assert.Equal(expectedMs, estimate.OffsetSeconds * 1000, 2.0);
        // The "double taps" case passes in 26 taps for 20 clicks, so the upper bound shows that
        // bounces don't add to the count.
        if (verdict == TapVerdict.Measured) Assert.InRange(estimate.Used, TapOffsetEstimator.MinimumTaps, Clicks.Length);
    }

    private static List<double> Taps(string name, double offset)
    {
        var taps = new List<double>();
        for (int i = 0; i < Clicks.Length; i++) taps.Add(Clicks[i] + offset + Jitter[i % Jitter.Length] / 1000.0);
        switch (name)
        {
            case "stray taps between clicks":
                taps.AddRange([Clicks[3] + 0.29, Clicks[7] - 0.2, Clicks[12] + 0.25, Clicks[15] + 0.18]);
                break;
            case "double taps":
                // A bounce right after each of six taps.
                for (int i = 0; i < 6; i++) taps.Add(taps[i * 3] + 0.07);
                break;
            case "a few far off":
                // A mean would move by (150 - 200 + 110) / 20 = 3 ms, outside the 2 ms tolerance;
                // the median hardly moves.
                taps[2] += 0.15;
                taps[9] -= 0.2;
                taps[17] += 0.11;
                break;
            case "taps before and after the run":
                taps.AddRange([0.2, 0.9, Clicks[^1] + 2.0, Clicks[^1] + 5.0]);
                break;
            case "too few taps":
                // Leaves nine well-placed taps, so the verdict comes from their number alone, and
                // the offset is 0 instead of 30.
                taps.RemoveRange(0, 11);
                break;
            case "only strays":
                taps = [0.1, 30.0, 31.0];
                break;
            case "all over the place":
                // Scatters the taps from -0.22 to 0.22 s around their own clicks: near enough to
                // be matched, too spread out to measure.
                for (int i = 0; i < taps.Count; i++) taps[i] = Clicks[i] + (i * 37 % 23 - 11) * 0.02;
                break;
        }
        return taps;
    }

    [Fact]
    public void Estimate_IgnoresTheOrderOfTheTaps()
    {
        // The jitter is assigned before the reversal, so these are ordinary taps running from last
        // to first.
        var taps = Clicks.Select((c, i) => c + 0.05 + Jitter[i % Jitter.Length] / 1000.0).Reverse().ToList();
        Assert.Equal(50, TapOffsetEstimator.Estimate(Clicks, taps).OffsetSeconds * 1000, 2.0);
    }
}
