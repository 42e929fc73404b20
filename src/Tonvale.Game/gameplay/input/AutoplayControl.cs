using Tonvale.Engine.Scene;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Plays the chart by itself, through <see cref="ControlInput"/> like any other driver: presses a note's
/// string when the note's time minus the current beat reaches 1 (the moment its event is heard), lets go
/// of a tap a couple of frames later and of a hold when the hold ends.
/// </summary>
public sealed class AutoplayControl : Component
{
    /// <summary>Frames a tap stays held.</summary>
    public int TapFrames = 2;

    public ControlInput ControlInput = null!;

    /// <summary>The gameplay whose chart and clock are played; found in the scene when left unset.</summary>
    public GuitarGameplay? Gameplay;

    protected override void Start()
    {
        ControlInput = SceneObject.GetRequiredComponent<ControlInput>();
    }

    protected override void Update()
    {
    }
}
