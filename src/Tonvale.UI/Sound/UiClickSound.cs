using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.UI;

/// <summary>
/// The click sound of a control on the same object: the clip (the toolkit's tick when none) and its own
/// volume, which the global interface volume scales. The game's sound setting re-volumes these.
/// </summary>
public sealed class UiClickSound : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Plays through the UI root's sound; does nothing outside a UI root.</summary>
    public void Play()
    {
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiRoot>() is { } root)
            {
                root.Sound.PlayClick(Clip, _volume);
                return;
            }
        }
    }
}
