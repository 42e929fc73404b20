using Tonvale.Engine.Audio;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>
/// A quietly mastered groove with a hiss under it, through the whole chain: the real analyser, its ready
/// notification, the placement, the note field and autoplay. Its soft hi-hats must become notes as its
/// loud kicks do.
/// </summary>
public class QuietGroovePlayTests
{
    private const int Rate = 22050;
    private const double Sixteenth = 0.15;

    /// <summary>Kicks on the beats at 100 BPM, hi-hats 24 dB quieter on the other sixteenths, a hiss faded in, all 20 dB down.</summary>
    private static (AudioClip Clip, double[] Hits) Groove(double seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        var random = new Random(9);
        var hits = new List<double>();
        for (int n = 4; n * Sixteenth < seconds - 1; n++)
        {
            double t = n * Sixteenth;
            hits.Add(t);
            int start = (int)Math.Round(t * Rate);
            float previous = 0;
            // Long enough for the kick to die away: an abrupt stop would be a sound of its own.
            for (int i = 0; i < Rate / 2 && start + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                if (n % 4 == 0)
                {
                    x[start + i] += (float)(0.8 * Math.Sin(2 * Math.PI * 55 * s) * Math.Exp(-s / 0.06));
                }
                else
                {
                    float white = (float)(random.NextDouble() * 2 - 1);
                    x[start + i] += (float)(0.05 * (white - previous) * Math.Exp(-s / 0.012));
                    previous = white;
                }
            }
        }
        for (int i = 0; i < x.Length; i++)
        {
            float fadeIn = Math.Min(1f, i / (0.3f * Rate));
            x[i] = 0.1f * (x[i] + fadeIn * 0.01f * (float)(random.NextDouble() * 2 - 1));
        }
        return (AudioClip.FromFloats("groove", x, 1, Rate), hits.ToArray());
    }

    [Fact]
    public void ExpertPlay_PutsANoteOnNearlyEveryHit_QuietHatsIncluded_AndAutoplayHitsThemAll()
    {
        var (clip, hits) = Groove(12);
        var session = new PreciseSession(PlayMode.Expert);
        session.Autoplay();
        session.PlayToEnd(clip, "Groove", 30);
        var logic = session.Logic;

        var notes = logic.LocalSong.LocalSongData.Notes;
        var hats = hits.Where((_, i) => i % 4 != 0).ToArray();
        int hatsWithNotes = hats.Count(h => notes.Any(n => Math.Abs(n.Time - h) <= 0.02));
        Assert.True(hatsWithNotes >= 0.9 * hats.Length, $"only {hatsWithNotes} of {hats.Length} hi-hats became notes ({notes.Count} notes)");
        Assert.All(notes, n => Assert.True(hits.Min(h => Math.Abs(h - n.Time)) <= 0.02, $"note at {n.Time:0.000} is off the music"));
        var stats = logic.Guitar.Judge.Stats;
        Assert.Equal((notes.Count, 0), (stats.Perfect, stats.Miss));
    }
}
