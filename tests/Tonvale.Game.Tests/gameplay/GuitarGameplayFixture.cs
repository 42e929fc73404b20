using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Scene;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Song;

namespace Tonvale.Game.Tests.Gameplay;

/// <summary>
/// The whole scene with the working chart playing at 60 beats per minute and no lead-in, so the beat
/// clock reads seconds. The audio advances with the frames; notes are added by hand, as the chart
/// generation would add them.
/// </summary>
internal sealed class GuitarFixture
{
    public const float Frame = 1f / 60f;

    public readonly HeadlessHost Host = new();
    public readonly GameLogic Logic;

    public GuitarFixture(float bpm = 60f, float offset = 0f, float clipSeconds = 600f)
    {
        Logic = GameSceneContent.Build(Host.Scene, GameAssets.None);
        Host.Audio.SecondsPerUpdate = Frame;
        Host.Step();
        Chart.BeatsPerMinute = bpm;
        Chart.AudioStartBeatOffset = offset;
        Chart.BackgroundTrack = Silence(clipSeconds);
        Guitar.StartPlayingLocalSong(false);
    }

    public GuitarGameplay Guitar => Logic.Guitar;
    public ControlInput Input => Guitar.ControlInput;
    public SongPlayer Player => Guitar.Player;
    public SongData Chart => Guitar.LocalSong;
    public IngameScreen Screen => Logic.IngameScreenUI;

    public static AudioClip Silence(float seconds) => AudioClip.FromSamples("silence", new short[(int)(seconds * 1000)], 1, 1000);

    /// <summary>Adds a note to the chart and its object to the note field; returns the note's index.</summary>
    public int AddNote(float time, int stringIndex, float length = 0f)
    {
        int index = Chart.AddNote(time, stringIndex, length);
        Guitar.InsertNoteObjects(Chart.Notes[index]);
        return index;
    }

    public float Beat => Player.GetCurrentBeat(false);

    /// <summary>Runs one frame whose playing tick sees the beat clock at <paramref name="beat"/> (at 60 bpm, no offset).</summary>
    public void StepAtBeat(float beat)
    {
        float seconds = (beat + Chart.AudioStartBeatOffset) * 60f / Chart.BeatsPerMinute;
        Player.SmoothAudioTime = seconds - Frame;
        Logic.AudioGame.Time = MathF.Max(0f, seconds - Frame);
        Host.Step(Frame);
    }

    /// <summary>Runs frames until the beat clock has reached <paramref name="beat"/>.</summary>
    public void RunToBeat(float beat)
    {
        while (Beat < beat - 1e-4f) Host.Step(Frame);
    }

    public void Press(int s) => Input.OnStringChange(s, true);
    public void Release(int s) => Input.OnStringChange(s, false);

    /// <summary>A press and release between two ticks: still a fresh press for the next tick.</summary>
    public void Tap(int s)
    {
        Press(s);
        Release(s);
    }

    public SceneObject NoteObject(int index) => Guitar.NoteObjects[index];

    public bool IsShown(int index) => NoteObject(index).GetRequiredComponent<Engine.Rendering.SpriteRenderer>().Enabled;

    public SceneObject Flame(int s) => Input.GetStringButton(s).FindChild("Flame")!;
}
