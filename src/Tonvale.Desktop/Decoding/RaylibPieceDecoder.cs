using Raylib_cs;
using Tonvale.Audio;
using Tonvale.Audio.Decoding;

namespace Tonvale.Desktop.Decoding;

/// <summary>
/// Raylib's bundled native MP3 and Ogg Vorbis decoders behind the piece interface: each piece is a
/// short run of MP3 frames, or the Vorbis headers and a run of pages, that our own index has already
/// checked, decoded at once in memory and freed straight after its samples are copied. Safe to call
/// from several decoder threads: the call keeps no state.
/// </summary>
public sealed class RaylibPieceDecoder : IPieceDecoder
{
    private static readonly sbyte[] Mp3Type = ToAnsi(".mp3");
    private static readonly sbyte[] OggType = ToAnsi(".ogg");

    private readonly AudioFormat[] _formats;

    /// <summary>Decodes the given formats (MP3 and Ogg are the ones it can).</summary>
    public RaylibPieceDecoder(params AudioFormat[] formats)
    {
        foreach (AudioFormat format in formats)
        {
            if (format is not (AudioFormat.Mp3 or AudioFormat.Ogg))
                throw new ArgumentOutOfRangeException(nameof(formats), format, "Only MP3 and Ogg pieces are decoded natively.");
        }
        _formats = formats;
    }

    [ThreadStatic]
    private static short[]? t_converted;

    public bool Supports(AudioFormat format) => Array.IndexOf(_formats, format) >= 0;

    public unsafe bool Decode(AudioFormat format, ReadOnlySpan<byte> piece, PieceSink sink)
    {
        if (!Supports(format)) throw new ArgumentOutOfRangeException(nameof(format), format, "This format is not decoded natively here.");
        if (piece.IsEmpty) return false;
        sbyte[] type = format == AudioFormat.Ogg ? OggType : Mp3Type;
        Wave wave;
        fixed (sbyte* typePtr = type)
        fixed (byte* data = piece)
        {
            wave = Raylib.LoadWaveFromMemory(typePtr, data, piece.Length);
        }
        try
        {
            if (wave.Data == null || wave.Channels == 0) return false;
            int samples = checked((int)(wave.SampleCount * wave.Channels));
            if (wave.SampleSize == 16)
            {
                sink(new ReadOnlySpan<short>(wave.Data, samples), (int)wave.Channels, (int)wave.SampleRate);
            }
            else if (wave.SampleSize == 32)
            {
                short[] converted = t_converted is { } buffer && buffer.Length >= samples ? buffer : (t_converted = new short[samples]);
                SampleConvert.FromFloats(new ReadOnlySpan<float>(wave.Data, samples), converted);
                sink(converted.AsSpan(0, samples), (int)wave.Channels, (int)wave.SampleRate);
            }
            else
            {
                return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private static sbyte[] ToAnsi(string text) => [.. text.Select(c => (sbyte)c), 0];
}
