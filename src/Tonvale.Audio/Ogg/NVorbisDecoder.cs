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
    private readonly long _mostFrames;
    private long _decoded;
    private float[] _floats = [];

    public NVorbisDecoder(byte[] data, string name)
    {
        _name = name;
        if (OggStreamCheck.HeaderProblem(data) is { } problem) throw new AudioFormatException(name, problem);
        // The decoder sees the file only as far as its pages are intact; what is there after damage is not
        // played, and the damage is reported at the end.
        IntactPages intact = OggStreamCheck.Intact(data);
        _damaged = intact.Damaged;
        try
        {
            _reader = new VorbisReader(new MemoryStream(data, 0, intact.Bytes, writable: false), closeOnDispose: true);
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
        _mostFrames = intact.Samples > 0 ? intact.Samples + SampleRate : long.MaxValue;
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
        if (read == 0 && _damaged) throw new AudioFormatException(_name, "it is damaged part of the way through");
        if (read == 0 && _cutOff) throw new AudioFormatException(_name, "it is cut off");
        if (_mixer is null) SampleConvert.FromFloats(_floats.AsSpan(0, read * Channels), destination);
        else _mixer.Mix(_floats, destination, read);
        return read;
    }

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
