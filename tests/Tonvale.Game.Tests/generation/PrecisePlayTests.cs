using Tonvale.Engine.Audio;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Song;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>Precise play through the whole chain: a made-up song in, the real analyser, its ready notification,
/// the placement, the note field and autoplay judged, on a stepped clock with the fake sound device.</summary>
public class PrecisePlayTests
{
    private const int Rate = 22050;
    private const double Beat = 0.5;

    /// <summary>
    /// A plucked tune at 120 BPM: one note per beat climbing and falling a C major scale, each with a sharp
    /// click on its attack, plus a quieter click between the beats. Returns the clip and its attack times.
    /// </summary>
    internal static (AudioClip Clip, double[] Attacks) Tune(double seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        int[] scale = [0, 2, 4, 5, 7, 9, 11, 12, 11, 9, 7, 5, 4, 2];
        var attacks = new List<double>();
        var random = new Random(3);
        int n = 0;
        for (double t = 0.5; t < seconds - 1; t += Beat / 2, n++)
        {
            bool onBeat = n % 2 == 0;
            int start = (int)(t * Rate);
            attacks.Add(t);
            double hz = 261.63 * Math.Pow(2, scale[(n / 2) % scale.Length] / 12.0);
            int length = (int)(0.45 * Rate);
            for (int i = 0; i < length && start + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                // The tone fades out over its last 100 ms: an abrupt stop would be a sound of its own.
                double fade = Math.Min(1.0, (length - i) / (0.1 * Rate));
                double click = (onBeat ? 0.6 : 0.3) * Math.Exp(-s / 0.004) * (random.NextDouble() * 2 - 1);
                double tone = onBeat ? 0.35 * fade * fade * Math.Exp(-s / 0.25) * Math.Sin(2 * Math.PI * hz * s) : 0;
                x[start + i] += (float)(click + tone);
            }
        }
        return (AudioClip.FromFloats("tune", x, 1, Rate), attacks.ToArray());
    }

    internal sealed record Play(GameLogic Logic, SongData Chart, PreciseStats Stats, int MostNoteObjectsShown);

    internal static Play PlayTune(PlayMode mode, double autoplayOffsetMs)
    {
        var (clip, _) = Tune(14);
        var session = new PreciseSession(mode);
        session.Autoplay(autoplayOffsetMs);
        var logic = session.Logic;
        int mostShown = 0;
        session.PlayToEnd(clip, "Tune", 40, () =>
            mostShown = Math.Max(mostShown, logic.Guitar.NoteObjects.Count(o => o.ActiveSelf && o.GetComponent<Engine.Rendering.SpriteRenderer>()!.Enabled)));
        return new Play(logic, logic.LocalSong.LocalSongData, logic.Guitar.Judge.Stats, mostShown);
    }

    [Fact]
    public void ExpertAutoplay_PlacesNotesOnTheSounds_AcrossLanes_AndHitsEveryOnePerfect()
    {
        var (_, attacks) = Tune(14);
        var play = PlayTune(PlayMode.Expert, 0);
        var notes = play.Chart.Notes;

        Assert.True(notes.Count >= 20, $"only {notes.Count} notes");
        Assert.All(notes, n => Assert.True(attacks.Min(a => Math.Abs(a - n.Time)) <= 0.020, $"note at {n.Time:0.000} is off the music"));
        Assert.True(notes.Select(n => n.StringIndex).Distinct().Count() >= 4, "the tune should move across the lanes");
        Assert.Equal(notes.Count, play.Logic.Guitar.NoteObjects.Count);
        Assert.True(play.MostNoteObjectsShown >= 3, "notes should come down the neck ahead of the line");

        Assert.Equal((notes.Count, 0), (play.Stats.Perfect, play.Stats.Miss));
        var results = play.Logic.EndgameScreenUI;
        Assert.True(results.PreciseVisible);
        Assert.Equal(100.0, results.Accuracy, 6);
        Assert.Equal(notes.Count, results.Histogram.Sum());
    }

    [Fact]
    public void AutoplaySixtyMillisecondsLate_IsGradedGreat_WithAMeanOffsetOfSixty()
    {
        var play = PlayTune(PlayMode.Normal, 60);
        Assert.True(play.Stats.Judged > 5);
        Assert.Equal(play.Stats.Judged, play.Stats.Great);
        Assert.Equal(60.0, play.Logic.EndgameScreenUI.MeanOffsetMs, 2.0);
        // The early/late mark of the last hit is still set under the grade word, the accuracy under the score.
        var screen = play.Logic.IngameScreenUI;
        Assert.Equal(("LATE", "Accuracy 70.0%"), (screen.TimingMark, screen.AccuracyText));

        // A Classic play after it shows neither.
        play.Logic.EndgameOnClickSelect();
        play.Logic.Style = PlayStyle.Classic;
        play.Logic.PlayGivenSong("Tune", "Band", LocalSongTests.Silence(5));
        Assert.Equal(("", ""), (screen.TimingMark, screen.AccuracyText));
    }
}
