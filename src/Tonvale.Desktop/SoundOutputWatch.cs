using Tonvale.Engine.Scene;

namespace Tonvale.Desktop;

/// <summary>
/// Tells the player when the sound output goes away during a run (the song plays on silently) and when the
/// sound comes back. A run that never had sound says nothing: that was said once in the log at start.
/// </summary>
public sealed class SoundOutputWatch : Component
{
    public const string LostMessage = "The sound output stopped answering: the game goes on silently until it is back.";
    public const string BackMessage = "The sound is back.";
    private const float Seconds = 5f;

    private bool _heard;
    private bool _known;

    public Notice Notice = null!;

    protected override void Update()
    {
        bool audible = Scene.Audio.IsAudible;
        if (!_known)
        {
            (_known, _heard) = (true, audible);
            return;
        }
        if (audible == _heard) return;
        _heard = audible;
        Notice.Show(audible ? BackMessage : LostMessage, "Click to close this message.", Seconds);
    }
}
