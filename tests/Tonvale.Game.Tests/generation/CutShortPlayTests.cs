using Tonvale.Engine.Audio;
using Tonvale.Game.Gameplay;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>
/// A song that stops dead on a sound, as a download cut short does, through the whole chain: the real analyser,
/// its ready notification, the placement, the note field and the end of the song. Every note of the chart must
/// be judged by the time the results are shown.
/// </summary>
public class CutShortPlayTests
{
    private const int Rate = 22050;

    /// <summary>Clicks every quarter of a second, the last of them 30 ms before the audio stops.</summary>
    private static AudioClip ClicksToTheEnd(double seconds)
    {
        var x = new float[(int)(seconds * Rate)];
        for (double t = seconds - 0.03; t >= 0.5; t -= 0.25)
        {
            int start = (int)Math.Round(t * Rate);
            for (int i = 0; i < 400 && start + i < x.Length; i++)
                x[start + i] += (float)(0.7 * Math.Exp(-i / 60.0) * Math.Sin(i * 0.9));
        }
        return AudioClip.FromFloats("cut", x, 1, Rate);
    }

    [Theory]
    [InlineData(PlayStyle.Classic, false)]
    [InlineData(PlayStyle.Classic, true)]
    [InlineData(PlayStyle.Precise, false)]
    [InlineData(PlayStyle.Precise, true)]
    public void EveryNoteIsHitOrMissed_BeforeTheSongEnds(PlayStyle style, bool autoplay)
    {
        // The chart's draws are fixed, so the last sounds do become notes.
        using var random = GameRandom.Use(new Random(7));
        var session = new PreciseSession(PlayMode.Expert, style);
        if (autoplay) session.Autoplay();
        session.PlayToEnd(ClicksToTheEnd(12), "Cut", 40);
        var guitar = session.Logic.Guitar;
        var notes = session.Logic.LocalSong.LocalSongData.Notes;

        Assert.True(notes.Count >= 10, $"only {notes.Count} notes");
        var results = session.Logic.EndgameScreenUI;
        Assert.Equal(notes.Count, results.MaxNote);
        Assert.Equal(autoplay ? (notes.Count, 0) : (0, notes.Count), ((int)guitar.NumNotesHit, results.Miss));
        // Nothing was left for the end of the song to count: the placement took only notes it could judge.
        Assert.DoesNotContain(session.Host.Log.Lines, l => l.Contains("ended before judging"));
    }
}
