namespace Tonvale.Engine.Audio;

/// <summary>The sound output of a host: makes voices, each of which plays one clip.</summary>
public interface IAudioDevice
{
    /// <summary>The <see cref="DeviceName"/> of a host that plays no sound.</summary>
    public const string NoDevice = "none";

    /// <summary>False when no sound can be heard (no device): voices then keep time on a silent clock.</summary>
    bool IsAudible { get; }

    /// <summary>
    /// The output as the sound system names it, the same from one launch to the next for the same output, so
    /// settings that belong to an output (its measured latency) can be kept under it; <see cref="NoDevice"/>
    /// while nothing can be heard.
    /// </summary>
    string DeviceName { get; }

    IAudioVoice CreateVoice();

    /// <summary>Called once per frame on the main thread (refills streams, retires finished voices).</summary>
    void Update();
}

/// <summary>
/// One playing sound. <see cref="Position"/> is the position of what is being heard right now (not of
/// what has been queued), so a game clock can follow it. A clip that plays to its end stops and
/// rewinds to 0 unless it loops.
/// </summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? Clip { get; set; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }

    /// <summary>Seconds from the start of the clip.</summary>
    double Position { get; set; }

    void Play();
    void Pause();
    void Stop();
}
