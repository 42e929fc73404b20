namespace Tonvale.Game.Gameplay.Calibration;

/// <summary>
/// When the results offer to move the audio offset by the play's mean timing error: after a timing-judged play
/// whose hits were on average more than <see cref="ThresholdMs"/> early or late, over enough hits for the mean to
/// say something.
/// </summary>
public static class AdjustOffer
{
    public const double ThresholdMs = 15;

    /// <summary>Fewer hits than this give a mean too loose to act on.</summary>
    public const int MinimumHits = 10;

    /// <summary>The whole milliseconds to offer, or 0 for no offer.</summary>
    public static int Milliseconds(bool timingJudged, int hits, double meanOffsetMs)
    {
        if (!timingJudged || hits < MinimumHits || !double.IsFinite(meanOffsetMs) || Math.Abs(meanOffsetMs) <= ThresholdMs) return 0;
        return (int)Math.Round(meanOffsetMs);
    }
}
