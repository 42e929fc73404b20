using Tonvale.Engine.Audio;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>
/// A tape transfer through the whole chain (the real analyser, its ready notification, the placement,
/// the note field and autoplay): hiss before the band and under it, and a held break in the middle
/// where only the hiss goes on. No note may fall where nothing but the hiss sounds.
/// </summary>
public class HissyRecordingPlayTests
{
    private const double LeadIn = 4, BreakFrom = 6, BreakUntil = 7.5, Length = 16;

    /// <summary>
    /// The groove from <see cref="LeadIn"/> s on, with a break; white hiss about 33 dB under the groove
    /// from the first sample to the last.
    /// </summary>
    private static (AudioClip Clip, double[] Hits) Transfer()
    {
        var (x, hits) = KickHatGroove.Render(Length, LeadIn, BreakFrom - 0.3, BreakUntil);
        var hiss = new Random(9);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] += (float)(0.005 * (hiss.NextDouble() * 2 - 1));
        }
        return (AudioClip.FromFloats("transfer", x, 1, KickHatGroove.Rate), hits);
    }

    [Fact]
    public void ExpertPlay_OfAHissyTransfer_PutsNoNoteOnTheHiss_AndAutoplayHitsEveryNote()
    {
        var (clip, hits) = Transfer();
        var session = new PreciseSession(PlayMode.Expert);
        session.Autoplay();
        session.PlayToEnd(clip, "Transfer", 40);
        var notes = session.Logic.LocalSong.LocalSongData.Notes.Select(n => (double)n.Time).ToList();
        var stats = session.Logic.Guitar.Judge.Stats;

        Assert.DoesNotContain(notes, t => t < LeadIn - 0.05);
        Assert.DoesNotContain(notes, t => t > LeadIn + BreakFrom + 0.1 && t < LeadIn + BreakUntil - 0.05);
        int onMusic = notes.Count(t => hits.Min(h => Math.Abs(h - t)) <= 0.02);
        Assert.True(onMusic >= 0.95 * notes.Count, $"{notes.Count - onMusic} of {notes.Count} notes off the music");
        Assert.True(notes.Count >= 0.9 * hits.Length, $"only {notes.Count} notes for {hits.Length} hits");
        Assert.Equal((notes.Count, 0), (stats.Perfect, stats.Miss));
    }
}
