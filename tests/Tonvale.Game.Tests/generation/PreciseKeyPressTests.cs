using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Generation;

/// <summary>Keys pressed between frames in a Precise play are judged at the moment the input layer saw them.</summary>
public class PreciseKeyPressTests
{
    private const float Frame = PreciseSession.Frame;

    [Theory]
    [InlineData(23.0)]
    [InlineData(-31.0)]
    // Late in the Good window: the press comes in during the frame in which the window closes.
    [InlineData(115.0)]
    public void PressesStampedBetweenFrames_AreJudgedByTheirStamps_NotByTheFrames(double lateMs)
    {
        var (clip, _) = PrecisePlayTests.Tune(14);
        var session = new PreciseSession(Tonvale.Game.Generation.GenerateSongData.PlayMode.Normal);
        var (host, logic) = (session.Host, session.Logic);
        var keys = logic.Guitar.SceneObject.GetRequiredComponent<KeyboardControl>();
        int next = 0;
        session.PlayToEnd(clip, "Tune", 40, () =>
        {
            // The song clock moves on by a frame at each step: press every note due by the next frame's clock at its
            // own moment, stamped back from the next frame's start.
            var notes = logic.Guitar.Player.Song.Notes;
            double songNext = logic.Guitar.Player.SmoothAudioTime + Frame;
            double stampNext = host.InputClock + Frame;
            while (logic.Guitar.Player.IsSongPlaying && next < notes.Count && notes[next].Time + lateMs / 1000 <= songNext)
            {
                var note = notes[next++];
                double at = note.Time + lateMs / 1000;
                if (songNext - at > Frame) continue;
                var key = keys.StringKeys[note.StringIndex];
                host.Scene.Input.SetKey(key, true, stampNext - (songNext - at));
                host.Scene.Input.SetKey(key, false);
            }
        });
        var stats = logic.Guitar.Judge.Stats;
        Assert.True(stats.Judged > 10, $"only {stats.Judged} notes judged");
        Assert.Equal(0, stats.Miss);
        Assert.Equal(lateMs, stats.MeanOffsetMs, 1.0);
        Assert.True(stats.SpreadMs < 1.0, $"spread {stats.SpreadMs:0.0} ms: the presses were judged by their frames");
    }
}
