using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>The note field, its effects, and hit judgement and scoring.</summary>
public sealed partial class GuitarGameplay : Component
{
    public Flow.GameLogic Model = null!;
    public float NumNotesHit;
    public float NumNotesMissed;
    public float MaxStreak;

    public void Pause() { }
    public void Resume() { }
    public void StopPlaying() { }
    public int GetMaxCombo() => 0;
    public void StartPlayingLocalSong(bool hasData) { }
    public void InsertNoteObjects(Song.Note note) { }
}
