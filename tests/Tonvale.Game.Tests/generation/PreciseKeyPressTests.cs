using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Generation;

/// <summary>Keys pressed between frames in a Precise play are judged at the moment the input layer saw them.</summary>
public class PreciseKeyPressTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(23.0)]
    [InlineData(-31.0)]
    public void PressesStampedBetweenFrames_AreJudgedByTheirStamps_NotByTheFrames(double lateMs)
    {
        var (clip, _) = PrecisePlayTests.Tune(14);
        var host = new HeadlessHost();
        host.Audio.SecondsPerUpdate = Frame;
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        host.Step();
        logic.SaveStyle(PlayStyle.Precise);
        logic.GenMode = Tonvale.Game.Generation.GenerateSongData.PlayMode.Normal;
        bool finished = false;
        logic.SongFinished += () => finished = true;
        logic.PlayGivenSong("Tune", "Band", clip);
        var keys = logic.Guitar.SceneObject.GetRequiredComponent<KeyboardControl>();
        var analysis = logic.GenerateSong.player;
        int next = 0;
        for (int frame = 0; !finished && frame < 60 * 40; frame++)
        {
            for (int wait = 0; wait < 2000 && analysis.Data is { IsComplete: false } d && d.AnalysedSeconds < analysis.Position + 1; wait++)
                Thread.Sleep(1);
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
            host.Step(Frame);
        }
        Assert.True(finished, "the song did not reach its end");
        var stats = logic.Guitar.Judge.Stats;
        Assert.True(stats.Judged > 10, $"only {stats.Judged} notes judged");
        Assert.Equal(0, stats.Miss);
        Assert.Equal(lateMs, stats.MeanOffsetMs, 1.0);
        Assert.True(stats.SpreadMs < 1.0, $"spread {stats.SpreadMs:0.0} ms: the presses were judged by their frames");
    }
}
