namespace Tonvale.Game.Gameplay.Calibration;

/// <summary>Why a run of taps gave no offset, or that it did.</summary>
public enum TapVerdict
{
    Measured,
    /// <summary>Fewer taps fell near a click than <see cref="TapOffsetEstimator.MinimumTaps"/>.</summary>
    TooFewTaps,
    /// <summary>The taps were too uneven to tell one offset.</summary>
    TooUneven,
}

/// <summary>What a run of taps says: the offset of a typical tap from its click, and how much of it counted.</summary>
/// <param name="OffsetSeconds">Median of the taps kept, minus their clicks; positive when the taps came late.</param>
/// <param name="Used">Taps the offset was taken from.</param>
/// <param name="Rejected">Taps left out: a second tap on one click, or far from the others.</param>
/// <param name="SpreadSeconds">How far a kept tap typically lies from the offset (a robust standard deviation).</param>
public readonly record struct TapEstimate(TapVerdict Verdict, double OffsetSeconds, int Used, int Rejected, double SpreadSeconds)
{
    public bool IsMeasured => Verdict == TapVerdict.Measured;
}

/// <summary>
/// Tells how late a player taps against a steady pulse, robust to stray taps. Each tap belongs to the click
/// nearest to it; a click tapped twice keeps the tap nearer to the run's median; taps further from the median
/// than several times the run's own spread are left out; the offset is the median of what is left.
/// </summary>
public static class TapOffsetEstimator
{
    /// <summary>Taps that must count for an offset to be given.</summary>
    public const int MinimumTaps = 10;

    /// <summary>A kept tap may lie this many robust deviations from the median...</summary>
    public const double OutlierDeviations = 3.5;

    /// <summary>...but never need be nearer than this, so a very steady player's taps are not thrown away.</summary>
    public const double OutlierFloorSeconds = 0.030;

    /// <summary>Kept taps spread wider than this (robust deviation) give no offset: the player was not with the pulse.</summary>
    public const double MaximumSpreadSeconds = 0.060;

    /// <param name="clicks">The clicks' times, ascending.</param>
    /// <param name="taps">The taps' times on the same clock, in any order.</param>
    public static TapEstimate Estimate(IReadOnlyList<double> clicks, IReadOnlyList<double> taps)
    {
        if (clicks.Count == 0) return new TapEstimate(TapVerdict.TooFewTaps, 0, 0, taps.Count, 0);
        double reach = HalfGap(clicks);
        var nearest = new List<(int Click, double Offset)>(taps.Count);
        foreach (double tap in taps)
        {
            if (!double.IsFinite(tap)) continue;
            int click = NearestClick(clicks, tap);
            double offset = tap - clicks[click];
            if (Math.Abs(offset) <= reach) nearest.Add((click, offset));
        }
        if (nearest.Count == 0) return new TapEstimate(TapVerdict.TooFewTaps, 0, 0, taps.Count, 0);

        double centre = Median(nearest.Select(n => n.Offset).ToList());
        var onePerClick = nearest
            .GroupBy(n => n.Click)
            .Select(g => g.MinBy(n => Math.Abs(n.Offset - centre)).Offset)
            .ToList();
        centre = Median(onePerClick);
        double deviation = RobustDeviation(onePerClick, centre);
        double limit = Math.Max(OutlierFloorSeconds, OutlierDeviations * deviation);
        var kept = onePerClick.Where(o => Math.Abs(o - centre) <= limit).ToList();

        int rejected = taps.Count - kept.Count;
        if (kept.Count < MinimumTaps) return new TapEstimate(TapVerdict.TooFewTaps, 0, kept.Count, rejected, 0);
        double offsetSeconds = Median(kept);
        double spread = RobustDeviation(kept, offsetSeconds);
        var verdict = spread > MaximumSpreadSeconds ? TapVerdict.TooUneven : TapVerdict.Measured;
        return new TapEstimate(verdict, verdict == TapVerdict.Measured ? offsetSeconds : 0, kept.Count, rejected, spread);
    }

    // A tap further than half the shortest gap from every click belongs to none (before the first, after the last).
    private static double HalfGap(IReadOnlyList<double> clicks)
    {
        double gap = double.PositiveInfinity;
        for (int i = 1; i < clicks.Count; i++) gap = Math.Min(gap, clicks[i] - clicks[i - 1]);
        return double.IsFinite(gap) && gap > 0 ? gap / 2 : 0.5;
    }

    private static int NearestClick(IReadOnlyList<double> clicks, double time)
    {
        int lo = 0, hi = clicks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (clicks[mid] < time) lo = mid + 1; else hi = mid;
        }
        return lo > 0 && time - clicks[lo - 1] < clicks[lo] - time ? lo - 1 : lo;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    // The median absolute deviation, scaled to read as a standard deviation for normally spread taps.
    private static double RobustDeviation(List<double> values, double centre) =>
        1.4826 * Median(values.Select(v => Math.Abs(v - centre)).ToList());
}
