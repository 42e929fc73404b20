namespace Tonvale.Audio.Decoding;

/// <summary>Opens a decoder over a whole file held in memory; <paramref name="dataOffset"/> is where the
/// sniffer found the format's data (after a leading ID3 tag).</summary>
public delegate IPcmDecoder DecoderFactory(byte[] data, int dataOffset, string name);

/// <summary>
/// Which decoder serves each format. The managed decoders are registered from the start; a platform
/// backend may replace a format's entry with a faster one (see <see cref="UsePieceDecoder"/>).
/// </summary>
public sealed class DecoderRegistry
{
    private readonly Dictionary<AudioFormat, DecoderFactory> _factories = [];
    private readonly Lock _lock = new();

    /// <summary>A registry holding only the managed decoders.</summary>
    public static DecoderRegistry CreateManaged()
    {
        var registry = new DecoderRegistry();
        registry.Register(AudioFormat.Wav, (data, offset, name) => new Wav.WavDecoder(data, name));
        registry.Register(AudioFormat.Flac, (data, offset, name) => new Flac.FlacDecoder(data, offset, name));
        registry.Register(AudioFormat.Mp3, (data, offset, name) => new Mp3.NLayerMp3Decoder(Mp3.Mp3Stream.Parse(data, offset, name)));
        registry.Register(AudioFormat.Ogg, (data, offset, name) => new Ogg.NVorbisDecoder(data, name));
        return registry;
    }

    public void Register(AudioFormat format, DecoderFactory factory)
    {
        if (format == AudioFormat.Unknown) throw new ArgumentException("Cannot register a decoder for an unknown format.", nameof(format));
        ArgumentNullException.ThrowIfNull(factory);
        lock (_lock) _factories[format] = factory;
    }

    /// <summary>Routes the formats <paramref name="pieces"/> supports through it (a native library that
    /// decodes whole files only): MP3 cut into runs of frames, Ogg Vorbis into runs of pages behind its
    /// headers, so the first seconds come quickly and no whole-song copy is held. An Ogg file that is not
    /// one intact stream still goes to the managed decoder. Other formats keep their managed decoders.</summary>
    public void UsePieceDecoder(IPieceDecoder pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        if (pieces.Supports(AudioFormat.Mp3))
            Register(AudioFormat.Mp3, (data, offset, name) => new Mp3.Mp3PieceDecoder(Mp3.Mp3Stream.Parse(data, offset, name), pieces));
        if (pieces.Supports(AudioFormat.Ogg))
        {
            Register(AudioFormat.Ogg, (data, offset, name) => Ogg.OggVorbisPages.TryIndex(data, offset) is { } pages
                ? new Ogg.OggPieceDecoder(pages, pieces, name)
                : new Ogg.NVorbisDecoder(data, name));
        }
    }

    public DecoderFactory? Find(AudioFormat format)
    {
        lock (_lock) return _factories.GetValueOrDefault(format);
    }
}
