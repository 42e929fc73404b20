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
    private const int Rate = 22050;
    private const double Sixteenth = 0.15;
    private const double LeadIn = 4, BreakFrom = 6, BreakUntil = 7.5, Length = 16;

    /// <summary>
    /// Kicks on the beats at 100 BPM and hi-hats on the eighths between, from <see cref="LeadIn"/> s on,
    /// with a break; white hiss about 33 dB under the groove from the first sample to the last.
    /// </summary>
    private static (AudioClip Clip, double[] Hits) Transfer()
    {
        int pad = (int)Math.Round(LeadIn * Rate);
        var x = new float[pad + (int)(Length * Rate)];
        var random = new Random(5);
        var hits = new List<double>();
        for (int n = 4; n * Sixteenth < Length - 1; n += 2)
        {
            double t = n * Sixteenth;
            if (t >= BreakFrom - 0.3 && t < BreakUntil)
            {
                continue;
            }
            hits.Add(t + LeadIn);
            int start = pad + (int)Math.Round(t * Rate);
            for (int i = 0; i < Rate / 2 && start + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                x[start + i] += n % 4 == 0
                    ? (float)(0.8 * Math.Sin(2 * Math.PI * 55 * s) * Math.Exp(-s / 0.06))
                    : (float)(0.3 * (random.NextDouble() * 2 - 1) * Math.Exp(-s / 0.015));
            }
        }
        var hiss = new Random(9);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] += (float)(0.005 * (hiss.NextDouble() * 2 - 1));
        }
        return (AudioClip.FromFloats("transfer", x, 1, Rate), hits.ToArray());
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
