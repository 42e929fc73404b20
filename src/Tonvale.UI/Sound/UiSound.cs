using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.UI;

/// <summary>
/// The interface's sounds: one global click volume from 0 to 1, kept in the preference store under
/// <see cref="VolumeKey"/>, and the channel that plays the clicks. Lives on the UI root's object.
/// A click plays at the global volume times its own click sound's volume.
/// </summary>
public sealed class UiSound : Component
{
    public const string VolumeKey = "ui.clickVolume";

    private float _volume = 1f;
    private bool _loaded;
    private AudioChannel? _channel;
    private AudioClip? _defaultClick;

    /// <summary>The global interface volume; every change is stored at once.</summary>
    public float Volume
    {
        get
        {
            EnsureLoaded();
            return _volume;
        }
        set
        {
            EnsureLoaded();
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Preferences.SetFloat(VolumeKey, _volume);
        }
    }

    /// <summary>The clip a click sound plays when it names none: a short soft tick made in code.</summary>
    public AudioClip DefaultClick => _defaultClick ??= ClickSynth.MakeTick();

    /// <summary>Plays a click at the global volume times <paramref name="volume"/>.</summary>
    public void PlayClick(AudioClip? clip, float volume = 1f)
    {
        float v = Volume * Math.Clamp(volume, 0f, 1f);
        if (v <= 0f) return;
        Channel.PlayOneShot(clip ?? DefaultClick, v);
    }

    /// <summary>Sets the volume of every click sound on <paramref name="root"/> and below it, active or not.</summary>
    public static int SetClickVolumeBelow(SceneObject root, float volume)
    {
        var sounds = new List<UiClickSound>();
        root.GetComponentsInChildren(sounds);
        foreach (var s in sounds) s.Volume = volume;
        return sounds.Count;
    }

    protected override void Awake() => EnsureLoaded();

    private AudioChannel Channel => _channel ??= SceneObject.GetComponent<AudioChannel>() ?? SceneObject.AddComponent<AudioChannel>();

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        float stored = Preferences.GetFloat(VolumeKey, 1f);
        _volume = float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : 1f;
    }
}
