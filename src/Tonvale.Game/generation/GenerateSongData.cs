using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Generation;

/// <summary>Makes the chart of a song while it plays, from the rhythm analysis of its audio.</summary>
public sealed partial class GenerateSongData : Component
{
    /// <summary>The difficulty modes.</summary>
    public enum PlayMode
    {
        Easy = 0,
        Normal = 1,
        Expert = 2,
    }

    public Flow.GameLogic GameLogic = null!;
    public Gameplay.GuitarGameplay Guitar = null!;
    public LocalSong LocalSong = null!;
    public float EasyBPM = 72f;

    public void PlayLocalSong(string songName, string band, PlayMode mode, AudioClip? songClip, AudioClip? visualClip) { }
    public void StopGenerate() { }
    public void StopLocalSong() { }
    public void PauseGenerate() { }
    public void ResumeGenerate() { }
}
