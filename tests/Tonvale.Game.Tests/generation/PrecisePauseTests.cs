using Tonvale.Engine.Input;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>Pausing and resuming a Precise play over and over, through the whole chain (analyser, placement, note
/// field, autoplay judged), at every moment of a note's approach: no note is lost, none is judged twice or early.</summary>
public class PrecisePauseTests
{
    private static readonly Key[] StringKeys = [Key.D, Key.F, Key.J, Key.K, Key.L];

    [Fact]
    public void ManyPausesByEscape_WithStringsTappedWhilePaused_EveryNoteIsStillHitPerfect()
    {
        var (clip, _) = PrecisePlayTests.Tune(14);
        var session = new PreciseSession(PlayMode.Expert);
        session.Autoplay();
        var logic = session.Logic;
        var input = session.Host.Scene.Input;
        int frame = 0, pauses = 0, pausedAt = -1;
        session.PlayToEnd(clip, "Tune", 60, () =>
        {
            frame++;
            input.SetKey(Key.Escape, false);
            foreach (var key in StringKeys) input.SetKey(key, false);
            if (pausedAt < 0)
            {
                // Every 37 frames: against notes a quarter of a second apart, the pause falls at every point of their approach.
                if (frame % 37 != 0 || !logic.Song.IsSongPlaying || logic.Song.SmoothAudioTime <= 0) return;
                input.SetKey(Key.Escape, true);
                pausedAt = frame;
                pauses++;
            }
            // A string tapped on the pause screen, three frames before the resume: it must not play the next note early.
            else if (frame == pausedAt + 2) input.SetKey(StringKeys[pauses % StringKeys.Length], true);
            else if (frame == pausedAt + 5)
            {
                logic.PauseScreenUI.Resume();
                pausedAt = -1;
            }
        });

        var stats = logic.Guitar.Judge.Stats;
        int notes = logic.LocalSong.LocalSongData.Notes.Count;
        Assert.True(pauses >= 15, $"only {pauses} pauses");
        Assert.Equal((notes, 0, 0, 0), (stats.Perfect, stats.Great, stats.Good, stats.Miss));
    }
}
