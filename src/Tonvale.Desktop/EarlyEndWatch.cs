using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop;

/// <summary>
/// Watches a chosen song while it decodes in the background and, if it turns out to stop early on damage
/// after a good stretch, says so once in the notice box; the song plays on up to the damage. Any thread may
/// hand it a clip.
/// </summary>
public sealed class EarlyEndWatch : Component
{
    private AudioClip? _clip;

    public Notice Notice = null!;

    public void Watch(AudioClip clip) => Volatile.Write(ref _clip, clip);

    protected override void Update()
    {
        AudioClip? clip = Volatile.Read(ref _clip);
        // Only samples already in memory are looked at: a clip given up meanwhile is not decoded again for this.
        if (clip?.LoadedData is not { IsComplete: true }) return;
        if (Interlocked.CompareExchange(ref _clip, null, clip) != clip) return;
        if (SongFile.EndsEarly(clip) is not { } message) return;
        Log.Warning($"{message} ({clip.Name})");
        Notice.Show(message, "Click to close this message.");
    }
}
