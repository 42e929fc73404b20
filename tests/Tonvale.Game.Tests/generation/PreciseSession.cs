using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

/// <summary>A headless game set to one style (Precise unless told) in one mode, playing on a stepped clock at
/// 60 frames a second with the fake sound device keeping pace.</summary>
internal sealed class PreciseSession
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessHost Host = new();
    public readonly GameLogic Logic;
    private bool _finished;

    public PreciseSession(PlayMode mode, PlayStyle style = PlayStyle.Precise)
    {
        Host.Audio.SecondsPerUpdate = Frame;
        Logic = GameSceneContent.Build(Host.Scene, GameAssets.None);
        Host.Step();
        Logic.SaveStyle(style);
        Logic.GenMode = mode;
        Logic.SongFinished += () => _finished = true;
    }

    /// <summary>Lets the game press the strings, <paramref name="offsetMs"/> after each note's sound.</summary>
    public void Autoplay(double offsetMs = 0)
    {
        var autoplay = Logic.Guitar.SceneObject.GetRequiredComponent<AutoplayControl>();
        autoplay.OffsetSeconds = offsetMs / 1000;
        autoplay.Enabled = true;
    }

    /// <summary>Plays <paramref name="clip"/> to its end, calling <paramref name="beforeFrame"/> before every frame.</summary>
    public void PlayToEnd(AudioClip clip, string title, float maxSeconds, Action? beforeFrame = null)
    {
        Logic.PlayGivenSong(title, "Band", clip);
        var analysis = Logic.GenerateSong.player;
        // In a real play the analysis is far ahead of the music; the stepped clock waits for it, in real time
        // (a loaded machine can hold the analysis worker up for seconds), up to two minutes in all.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int frame = 0; !_finished && frame < 60 * maxSeconds; frame++)
        {
            while (waited.Elapsed.TotalSeconds < 120 && analysis.Data is { IsComplete: false } d && d.AnalysedSeconds < analysis.Position + 1)
                Thread.Sleep(1);
            beforeFrame?.Invoke();
            Host.Step(Frame);
        }
        Assert.True(_finished, "the song did not reach its end");
    }
}
