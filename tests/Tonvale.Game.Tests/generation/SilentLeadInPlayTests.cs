using Tonvale.Engine.Audio;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>
/// A groove after seconds of digital silence, through the whole chain: the real analyser, its ready
/// notification, the placement, the note field and autoplay. The silence must change nothing but when
/// the notes come.
/// </summary>
public class SilentLeadInPlayTests
{
    /// <summary>The groove after <paramref name="leadIn"/> s of silence.</summary>
    private static (AudioClip Clip, double[] Hits) Groove(double seconds, double leadIn)
    {
        var (samples, hits) = KickHatGroove.Render(seconds, leadIn);
        return (AudioClip.FromFloats("groove", samples, 1, KickHatGroove.Rate), hits);
    }

    private static (List<double> Notes, int Perfect, int Miss) Play(AudioClip clip)
    {
        var session = new PreciseSession(PlayMode.Expert);
        session.Autoplay();
        session.PlayToEnd(clip, "Groove", 40);
        var stats = session.Logic.Guitar.Judge.Stats;
        return (session.Logic.LocalSong.LocalSongData.Notes.Select(n => (double)n.Time).ToList(), stats.Perfect, stats.Miss);
    }

    [Fact]
    public void ExpertPlay_AfterFourSecondsOfSilence_HasTheSameNotesFourSecondsLater_AndAutoplayHitsThemAll()
    {
        const double leadIn = 4;
        var (plainClip, _) = Groove(14, 0);
        var (paddedClip, hits) = Groove(14, leadIn);
        var plain = Play(plainClip);
        var padded = Play(paddedClip);

        Assert.True(padded.Notes.Count >= 0.9 * hits.Length, $"only {padded.Notes.Count} notes for {hits.Length} hits");
        Assert.All(padded.Notes, t => Assert.True(hits.Min(h => Math.Abs(h - t)) <= 0.02, $"note at {t:0.000} is off the music"));
        // The same moments, later by the silence (chords may differ: their size follows strengths that a
        // shift of the analysis frames against the music moves a little).
        var moments = plain.Notes.Distinct().ToList();
        var laterMoments = padded.Notes.Distinct().ToList();
        Assert.Equal(moments.Count, laterMoments.Count);
        Assert.All(moments.Zip(laterMoments), p => Assert.Equal(p.First + leadIn, p.Second, 0.011));
        Assert.Equal((padded.Notes.Count, 0), (padded.Perfect, padded.Miss));
    }
}
