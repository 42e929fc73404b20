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
    private const int Rate = 22050;
    private const double Sixteenth = 0.15;

    /// <summary>Kicks on the beats at 100 BPM and hi-hats on the eighths between, after <paramref name="leadIn"/> s of silence.</summary>
    private static (AudioClip Clip, double[] Hits) Groove(double seconds, double leadIn)
    {
        int pad = (int)Math.Round(leadIn * Rate);
        var x = new float[pad + (int)(seconds * Rate)];
        var random = new Random(5);
        var hits = new List<double>();
        for (int n = 4; n * Sixteenth < seconds - 1; n += 2)
        {
            double t = n * Sixteenth;
            hits.Add(t + pad / (double)Rate);
            int start = pad + (int)Math.Round(t * Rate);
            for (int i = 0; i < Rate / 2 && start + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                x[start + i] += n % 4 == 0
                    ? (float)(0.8 * Math.Sin(2 * Math.PI * 55 * s) * Math.Exp(-s / 0.06))
                    : (float)(0.3 * (random.NextDouble() * 2 - 1) * Math.Exp(-s / 0.015));
            }
        }
        return (AudioClip.FromFloats("groove", x, 1, Rate), hits.ToArray());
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
