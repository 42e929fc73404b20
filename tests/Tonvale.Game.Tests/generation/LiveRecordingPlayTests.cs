using Tonvale.Engine.Audio;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>
/// A live recording through the whole chain (the real analyser, its ready notification, the placement,
/// the note field and autoplay): the crowd claps before the band, as loud as it, and again over its
/// last notes and after them. No note may fall where only the crowd sounds.
/// </summary>
public class LiveRecordingPlayTests
{
    private const double LeadIn = 6, Groove = 16, After = 5;

    private static (AudioClip Clip, double[] Hits) Recording()
    {
        var (x, hits) = KickHatGroove.Render(Groove + After, LeadIn, Groove - 1, Groove + After);
        double rms = Math.Sqrt(x.Where(v => v != 0).Average(v => (double)v * v));
        var claps = Claps(x.Length, new Random(4));
        double clapsRms = Math.Sqrt(claps.Average(v => (double)v * v));
        for (int i = 0; i < x.Length; i++)
        {
            // Swelling in over the first second and dying away as the band starts, back as its last notes ring.
            double t = i / (double)KickHatGroove.Rate;
            double swell = Math.Clamp(Math.Min(t, 2 * (LeadIn - t)), 0, 1) + Math.Clamp(2 * (t - hits[^1]), 0, 1);
            x[i] += (float)(0.5 * rms / clapsRms * swell) * claps[i];
        }
        return (AudioClip.FromFloats("live", x, 1, KickHatGroove.Rate), hits);
    }

    /// <summary>A crowd's claps: 60 a second at random, each a few milliseconds of noise with no bass.</summary>
    private static float[] Claps(int length, Random random)
    {
        var x = new float[length];
        for (double t = 0; t < length / (double)KickHatGroove.Rate; t += -Math.Log(1 - random.NextDouble()) / 60)
        {
            int start = (int)(t * KickHatGroove.Rate);
            int samples = (int)((0.003 + 0.007 * random.NextDouble()) * KickHatGroove.Rate);
            double gain = 0.3 + 0.7 * random.NextDouble(), last = 0;
            for (int i = 0; i < samples && start + i < length; i++)
            {
                double noise = random.NextDouble() * 2 - 1;
                x[start + i] += (float)(gain * (noise - last) * Math.Exp(-3.0 * i / samples));
                last = noise;
            }
        }
        return x;
    }

    [Fact]
    public void ExpertPlay_OfALiveRecording_PutsNoNoteOnTheCrowd_AndAutoplayHitsEveryNote()
    {
        var (clip, hits) = Recording();
        var session = new PreciseSession(PlayMode.Expert);
        session.Autoplay();
        session.PlayToEnd(clip, "Live", 40);
        var notes = session.Logic.LocalSong.LocalSongData.Notes.Select(n => (double)n.Time).ToList();
        var stats = session.Logic.Guitar.Judge.Stats;

        Assert.DoesNotContain(notes, t => t < LeadIn - 0.07);
        // The crowd is heard for what it is a moment after the band's last bass.
        Assert.DoesNotContain(notes, t => t > hits[^1] + 0.6);
        int onMusic = notes.Count(t => hits.Min(h => Math.Abs(h - t)) <= 0.02);
        Assert.True(onMusic >= 0.95 * notes.Count, $"{notes.Count - onMusic} of {notes.Count} notes off the music");
        Assert.True(notes.Count >= 0.9 * hits.Length, $"only {notes.Count} notes for {hits.Length} hits");
        Assert.Equal((notes.Count, 0), (stats.Perfect, stats.Miss));
    }
}
