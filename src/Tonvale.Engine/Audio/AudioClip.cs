namespace Tonvale.Engine.Audio;

/// <summary>
/// A piece of audio the game can play and analyse. The samples may still be arriving from a
/// decoder thread: <see cref="Length"/> is known from the start (the file's header), and
/// <see cref="Data"/> fills up behind it.
/// </summary>
/// <remarks>
/// A clip made with a loader holds no samples until <see cref="Data"/> is first read, and gives them up again
/// on <see cref="Release"/>: songs that sit on a menu cost only their name and length. A channel that has the
/// clip counts as a user (<see cref="AddUser"/>), and a clip with users keeps its samples until the last one
/// lets go, so a song is never taken from under the voice that plays it.
/// </remarks>
public sealed class AudioClip
{
    private readonly Func<AudioClip, PcmBuffer>? _loader;
    private readonly Lock _gate = new();
    private PcmBuffer? _data;
    private long _frames;
    private int _users;
    private bool _releaseWanted;

    public AudioClip(string name, PcmBuffer data)
    {
        Name = name;
        _data = data;
        Channels = data.Channels;
        Frequency = data.SampleRate;
    }

    /// <summary>A clip whose samples <paramref name="loader"/> makes on first use (again after each release).
    /// The loader must not throw: a file that can't be read gives a buffer completed with the error.</summary>
    /// <param name="expectedFrames">The length from the file's header, until a whole decode tells the exact one.</param>
    public AudioClip(string name, int channels, int sampleRate, long expectedFrames, Func<AudioClip, PcmBuffer> loader)
    {
        PcmBuffer.CheckFormat(channels, sampleRate);
        Name = name;
        Channels = channels;
        Frequency = sampleRate;
        _frames = Math.Max(0, expectedFrames);
        _loader = loader ?? throw new ArgumentNullException(nameof(loader));
    }

    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>The samples; reading this decodes a released clip again (on the loader's thread, at once).</summary>
    public PcmBuffer Data => Volatile.Read(ref _data) ?? Load();

    /// <summary>The samples if they are in memory, without loading them.</summary>
    public PcmBuffer? LoadedData => Volatile.Read(ref _data);

    /// <summary>True for a clip that can give its samples up and make them again.</summary>
    public bool IsReleasable => _loader is not null;

    /// <summary>Length in frames; the header's figure while decoding, the exact one once complete.
    /// Never loads the samples.</summary>
    public long Samples => LoadedData?.ExpectedFrames ?? Volatile.Read(ref _frames);

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>False once the clip has been unloaded; a chart treats a dead clip as absent.</summary>
    public bool IsAlive { get; private set; } = true;

    public void Unload() => IsAlive = false;

    /// <summary>Someone (a channel) is about to play the clip: its samples stay until <see cref="RemoveUser"/>.</summary>
    public void AddUser()
    {
        lock (_gate) _users++;
    }

    /// <summary>Ends an <see cref="AddUser"/>; the last user to go carries out a release asked for meanwhile.</summary>
    public void RemoveUser()
    {
        lock (_gate)
        {
            if (_users == 0) throw new InvalidOperationException($"{Name} has no user to remove.");
            if (--_users == 0 && _releaseWanted) Drop();
        }
    }

    /// <summary>
    /// Gives up the decoded samples of a releasable clip, at once when nobody uses it, otherwise when the last
    /// user lets go. A decode still running stops. Readers that took <see cref="Data"/> before keep what they
    /// have. Does nothing to a clip without a loader.
    /// </summary>
    public void Release()
    {
        if (_loader is null) return;
        lock (_gate)
        {
            if (_users == 0) Drop();
            else _releaseWanted = true;
        }
    }

    private PcmBuffer Load()
    {
        lock (_gate)
        {
            if (_data is { } loaded) return loaded;
            PcmBuffer data = _loader!(this);
            Volatile.Write(ref _data, data);
            return data;
        }
    }

    private void Drop()
    {
        _releaseWanted = false;
        if (_data is not { } data) return;
        if (data.IsComplete && data.Error is null) Volatile.Write(ref _frames, data.ExpectedFrames);
        data.Discard();
        Volatile.Write(ref _data, null);
    }

    /// <summary>Makes a complete clip from interleaved 16-bit samples held in memory.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        var buffer = new PcmBuffer(channels, sampleRate, interleaved.Length / channels);
        buffer.Append(interleaved);
        buffer.Complete();
        return new AudioClip(name, buffer);
    }

    /// <summary>Makes a complete clip from float samples in [-1, 1] (clipped), interleaved.</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var pcm = new short[interleaved.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(interleaved[i] * 32767f), -32768f, 32767f);
        return FromSamples(name, pcm, channels, sampleRate);
    }
}
