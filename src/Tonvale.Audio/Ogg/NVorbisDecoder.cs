using NVorbis;
using Tonvale.Audio.Decoding;

namespace Tonvale.Audio.Ogg;

/// <summary>Managed Ogg Vorbis decoding in chunks.</summary>
public sealed class NVorbisDecoder : IPcmDecoder
{
    private readonly string _name;
    private readonly VorbisReader _reader;
    private readonly int _sourceChannels;
    private readonly ChannelMixer? _mixer;
    private readonly bool _cutOff;
    private readonly bool _damaged;
    private readonly string _damage = "it is damaged part of the way through";
    private readonly long _mostFrames;
    private long _decoded;
    private float[] _floats = [];

    public NVorbisDecoder(byte[] data, string name)
    {
        _name = name;
        if (OggStreamCheck.HeaderProblem(data) is { } problem) throw new AudioFormatException(name, problem);
        // The decoder stops at the first page out of place: it sees the file only as far as its pages are
        // intact, or with the damage cut out, so the song plays on after a lost or scrambled page. The damage is
        // reported at the end.
        IntactPages intact = OggStreamCheck.Intact(data);
        _damaged = intact.Damaged;
        byte[]? mended = intact.Damaged ? OggStreamCheck.WithoutDamage(data) : null;
        try
        {
            _reader = mended is not null
                ? new VorbisReader(new MemoryStream(mended, writable: false), closeOnDispose: true)
                : new VorbisReader(new MemoryStream(data, 0, intact.Bytes, writable: false), closeOnDispose: true);
            _sourceChannels = _reader.Channels;
            SampleRate = _reader.SampleRate;
            // NVorbis finds the length by indexing every page, tens of milliseconds for a song; the
            // granule position of the last page says the same at once.
            OggEnd end = OggPages.ReadEnd(data);
            // Each stream of a chain counts its positions from its own start.
            ExpectedFrames = intact.Streams > 1 ? intact.Samples : end.Granule;
            _cutOff = !end.Complete;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException(name, "its Vorbis header is damaged", e);
        }
        if (_sourceChannels < 1) throw new AudioFormatException(name, "its channel count is unusable");
        // Packets that don't fit the header (its block sizes changed, say) decode to far more sound than the pages'
        // positions account for, and the decoder may never come back from the end of such a stream: it is stopped
        // a second past what the pages hold.
        long held = mended is not null ? Math.Max(intact.Samples, ExpectedFrames) : intact.Samples;
        if (mended is not null) _damage = LostStretch(intact.Samples / (double)SampleRate);
        _mostFrames = held > 0 ? held + SampleRate : long.MaxValue;
        Channels = Math.Min(2, _sourceChannels);
        if (_sourceChannels > 2) _mixer = new ChannelMixer(_sourceChannels, ChannelOrder.Vorbis);
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long ExpectedFrames { get; }

    public int Read(Span<short> destination)
    {
        if (_decoded > _mostFrames) throw new AudioFormatException(_name, "it is damaged part of the way through");
        int frames = destination.Length / Channels;
        int wanted = frames * _sourceChannels;
        if (_floats.Length < wanted) _floats = new float[wanted];
        int samples;
        try
        {
            samples = _reader.ReadSamples(_floats, 0, wanted);
            // Streams chained one after another (a recording of a radio stream, files joined) play on as one song.
            while (samples == 0 && NextStream()) samples = _reader.ReadSamples(_floats, 0, wanted);
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException(_name, "it is damaged part of the way through", e);
        }
        int read = samples / _sourceChannels;
        _decoded += read;
        if (read == 0 && _damaged) throw new AudioFormatException(_name, _damage);
        if (read == 0 && _cutOff) throw new AudioFormatException(_name, "it is cut off");
        if (_mixer is null) SampleConvert.FromFloats(_floats.AsSpan(0, read * Channels), destination);
        else _mixer.Mix(_floats, destination, read);
        return read;
    }

    /// <summary>The reason given for a song that played on past a damaged stretch, which begins <paramref name="seconds"/> in.</summary>
    public static string LostStretch(double seconds)
    {
        int whole = (int)seconds;
        return $"{LostStretchOpening}{whole / 60}:{whole % 60:00}";
    }

    /// <summary>How <see cref="LostStretch"/>'s reasons begin.</summary>
    public const string LostStretchOpening = "a damaged stretch is left out at ";

    /// <summary>Moves on to the next stream of a chain; false when there is none. One of another format can't
    /// go on in the same song.</summary>
    private bool NextStream()
    {
        if (!_reader.FindNextStream()) return false;
        _reader.SwitchStreams(_reader.StreamIndex + 1);
        if (_reader.Channels != _sourceChannels || _reader.SampleRate != SampleRate)
            throw new AudioFormatException(_name, "its streams change format part of the way through");
        return true;
    }

    public void Dispose() => _reader.Dispose();
}
