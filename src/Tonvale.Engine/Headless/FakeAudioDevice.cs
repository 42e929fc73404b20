using Tonvale.Engine.Audio;

namespace Tonvale.Engine.Headless;

/// <summary>
/// Audio for tests: voices whose position a test moves by hand, or that advance by the host's real
/// frame time when <see cref="AdvanceWithFrames"/> is set.
/// </summary>
public sealed class FakeAudioDevice : IAudioDevice
{
    private readonly List<FakeVoice> _voices = new();

    /// <summary>False unless a test says the output can be heard.</summary>
    public bool IsAudible { get; set; }

    /// <summary>What the test says the output is called.</summary>
    public string DeviceName { get; set; } = "test output";

    /// <summary>Voices move on by this many seconds (times pitch) at each <see cref="Update"/>; 0 keeps them still.</summary>
    public double SecondsPerUpdate { get; set; }

    public bool AdvanceWithFrames => SecondsPerUpdate > 0;

    public IReadOnlyList<FakeVoice> Voices => _voices;

    public IAudioVoice CreateVoice()
    {
        var v = new FakeVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        if (SecondsPerUpdate <= 0) return;
        foreach (var v in _voices) v.Advance(SecondsPerUpdate);
    }

    internal void Remove(FakeVoice v) => _voices.Remove(v);
}

public sealed class FakeVoice : IAudioVoice
{
    private readonly FakeAudioDevice _device;

    internal FakeVoice(FakeAudioDevice device) => _device = device;

    public AudioClip? Clip { get; set; }
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public double Position { get; set; }
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        PlayCount++;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    /// <summary>Moves the play position on, ending or looping at the clip's end like a real voice.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying || Clip is null) return;
        Position += seconds * Pitch;
        double length = Clip.Length;
        if (Position < length) return;
        if (Loop && length > 0) Position %= length;
        else { Position = 0; IsPlaying = false; }
    }

    public void Dispose() => _device.Remove(this);
}
