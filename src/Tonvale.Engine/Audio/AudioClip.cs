namespace Tonvale.Engine.Audio;

/// <summary>
/// A piece of audio the game can play and analyse. The samples may still be arriving from a
/// decoder thread: <see cref="Length"/> is known from the start (the file's header), and
/// <see cref="Data"/> fills up behind it.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, PcmBuffer data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }
    public PcmBuffer Data { get; }
    public int Channels => Data.Channels;
    public int Frequency => Data.SampleRate;

    /// <summary>Length in frames; the header's figure while decoding, the exact one once complete.</summary>
    public long Samples => Data.ExpectedFrames;

    /// <summary>Length in seconds.</summary>
    public float Length => Data.ExpectedFrames / (float)Data.SampleRate;

    /// <summary>False once the clip has been unloaded; a chart treats a dead clip as absent.</summary>
    public bool IsAlive { get; private set; } = true;

    public void Unload() => IsAlive = false;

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
