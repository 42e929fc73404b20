using Tonvale.Engine.Audio;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>
/// A dance loop whose bass, between the beats, is louder than its kick, through the whole chain: the
/// real analyser, its ready notification, the placement, the note field and autoplay. In Easy play
/// every note comes from a beat, so the notes must sit on the kicks, not on the bass between them.
/// </summary>
public class OffBeatBassPlayTests
{
    private const int Rate = 22050;
    private const double Bpm = 124;

    private static (AudioClip Clip, double[] Kicks, double[] Bass) Loop(double seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        var random = new Random(4);
        var kicks = new List<double>();
        var bass = new List<double>();
        for (double t = 0.5; t < seconds - 1; t += 60 / Bpm)
        {
            kicks.Add(t);
            bass.Add(t + 30 / Bpm);
        }
        foreach (double t in kicks)
        {
            int start = (int)Math.Round(t * Rate);
            for (int i = 0; i < Rate / 5 && start + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                double click = (random.NextDouble() * 2 - 1) * Math.Exp(-s / 0.008);
                double thump = Math.Sin(2 * Math.PI * 60 * s) * Math.Exp(-s / 0.03);
                x[start + i] += (float)(0.3 * (0.5 * click + 0.4 * thump));
            }
        }
        foreach (double t in bass)
        {
            int start = (int)Math.Round(t * Rate);
            for (int i = 0; i < Rate / 2 && start + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                double rise = Math.Min(1, s / 0.01);
                x[start + i] += (float)(0.8 * rise * Math.Sin(2 * Math.PI * 55 * s) * Math.Exp(-s / 0.08));
            }
        }
        return (AudioClip.FromFloats("loop", x, 1, Rate), kicks.ToArray(), bass.ToArray());
    }

    [Fact]
    public void EasyPlay_PutsTheNotesOnTheKicks_NotOnTheLouderBassBetweenThem_AndAutoplayHitsThemAll()
    {
        var (clip, kicks, bass) = Loop(24);
        var session = new PreciseSession(PlayMode.Easy);
        session.Autoplay();
        session.PlayToEnd(clip, "Loop", 40);
        var logic = session.Logic;

        var notes = logic.LocalSong.LocalSongData.Notes;
        Assert.NotEmpty(notes);
        int onKicks = notes.Count(n => kicks.Any(k => Math.Abs(n.Time - k) <= 0.03));
        int onBass = notes.Count(n => bass.Any(b => Math.Abs(n.Time - b) <= 0.03));
        Assert.True(onKicks >= 0.9 * notes.Count && onBass == 0, $"{onKicks} of {notes.Count} notes on kicks, {onBass} on the bass");
        var stats = logic.Guitar.Judge.Stats;
        Assert.Equal((notes.Count, 0), (stats.Perfect, stats.Miss));
    }
}
