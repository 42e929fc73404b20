using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Tonvale.Audio.Decoding;

namespace Tonvale.Audio.Wav;

/// <summary>
/// RIFF/RF64 WAVE: 8, 16, 24 and 32-bit integer PCM, 32 and 64-bit float, plain or extensible format.
/// A data chunk that claims more bytes than the file holds is read as far as it goes and then
/// reported as cut off.
/// </summary>
public sealed class WavDecoder : IPcmDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    private readonly byte[] _data;
    private readonly string _name;
    private readonly int _sourceChannels;
    private readonly int _bits;
    private readonly bool _float;
    private readonly int _frameBytes;
    /// <summary>
    /// Byte index in _data just past the last whole frame; _position starts at the data chunk's
    /// body and advances in whole frames until it gets here.
    /// </summary>
    private readonly long _end;
    private readonly bool _truncated;
    /// <summary>
    /// Null for mono and stereo, which is how Read chooses between direct conversion and mixing.
    /// </summary>
    private readonly ChannelMixer? _mixer;
    private float[] _mixBuffer = [];
    private long _position;

    public WavDecoder(byte[] data, string name)
    {
        _data = data;
        _name = name;
        if (data.Length < 12) throw Bad("it is cut off");
        (int fmtAt, int fmtSize, long dataAt, long dataSize, long at) = FindChunks(data);
        // FindChunks clips fmtSize to the bytes present, so a format chunk cut by the end of the
        // file also fails the 16-byte minimum.
        if (fmtAt < 0 || fmtSize < 16) throw Bad(dataAt < 0 && at >= data.Length ? "it is cut off before its format" : "its format description is missing");
        if (dataAt < 0) throw Bad("it has no audio data");

        ReadOnlySpan<byte> fmt = data.AsSpan(fmtAt, fmtSize);
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        _sourceChannels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        // A rate above int.MaxValue turns negative in this cast and is then refused by the range
        // check below.
        SampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        _bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        // The extensible layout keeps the real format code in the first two bytes of its
        // sub-format GUID, at offset 24, so the tag is replaced before it is tested.
        if (tag == FormatExtensible)
        {
            if (fmtSize < 40) throw Bad("its extended format description is cut off");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        _float = tag == FormatFloat;
        if (tag is not (FormatPcm or FormatFloat)) throw Bad($"it holds compressed WAV audio (format {tag})");
        if (_float ? _bits is not (32 or 64) : _bits is not (8 or 16 or 24 or 32)) throw Bad($"{_bits}-bit samples are not supported");
        if (_sourceChannels < 1 || _sourceChannels > 32) throw Bad("its channel count is unusable");
        if (SampleRate is < 1000 or > 384_000) throw Bad("its sample rate is unusable");
        // Bytes per frame across all source channels: 24-bit stereo gives 3 * 2 = 6. The checks
        // above keep it above zero, which the divisions below and in Read rely on.
        _frameBytes = _bits / 8 * _sourceChannels;
        // A block align of 0 is tolerated as not filled in; any other value must match the
        // computed frame size.
        if (blockAlign != 0 && blockAlign != _frameBytes) throw Bad("its frame layout is inconsistent");

        long available = data.Length - dataAt;
        // Streaming writers leave the size at 0 or all ones: the data runs to the end of the file.
        if (dataSize == 0 || dataSize == 0xFFFFFFFF) dataSize = available;
        // Compared after the unknown sizes were replaced, so an open-ended file doesn't count as
        // cut off. A chunk claiming 1000 bytes with 600 present does.
        _truncated = dataSize > available;
        long usable = Math.Min(dataSize, available);
        // Once the file is known to be shorter than its header says, the header is not believed.
        ExpectedFrames = (_truncated ? usable : dataSize) / _frameBytes;
        _position = dataAt;
        // Rounds down to whole frames: 1003 usable bytes at 4 bytes a frame end 1000 bytes in, so
        // Read never meets a partial frame.
        _end = dataAt + usable / _frameBytes * _frameBytes;
        Channels = Math.Min(_sourceChannels, 2);
        if (_sourceChannels > 2) _mixer = new ChannelMixer(_sourceChannels, ChannelOrder.Wave);
    }

    // Some writers put the format after the data; keep looking until both are found. Works on the start of a
    // file as well as on the whole of it.
    private static (int FmtAt, int FmtSize, long DataAt, long DataSize, long End) FindChunks(ReadOnlySpan<byte> data)
    {
        // Any signature other than RIFF takes the RF64 path, where the data size may come from a
        // ds64 chunk.
        bool rf64 = !data[..4].SequenceEqual("RIFF"u8);
        long rf64DataSize = -1;
        int fmtAt = -1, fmtSize = 0;
        long dataAt = -1, dataSize = 0;
        long at = 12;
        // The bound guarantees a full 8-byte chunk header and keeps at within int range for the
        // casts below.
        while (at + 8 <= data.Length && (dataAt < 0 || fmtAt < 0))
        {
            ReadOnlySpan<byte> id = data.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[((int)at + 4)..]);
            long body = at + 8;
            // The 64-bit data size sits 8 bytes into ds64, after the RIFF size. It is used if ds64
            // comes before the data chunk.
            if (id.SequenceEqual("ds64"u8) && body + 16 <= data.Length)
                rf64DataSize = BinaryPrimitives.ReadInt64LittleEndian(data[((int)body + 8)..]);
            else if (id.SequenceEqual("fmt "u8))
            {
                fmtAt = (int)body;
                fmtSize = (int)Math.Min(size, data.Length - body);
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataAt = body;
                dataSize = rf64 && size == 0xFFFFFFFF && rf64DataSize >= 0 ? rf64DataSize : size;
                // With no usable 32-bit size the next chunk can't be located, so the search ends
                // here.
                if (size == 0 || size == 0xFFFFFFFF) break;
            }
            // Chunks are padded to an even length: a 5-byte body at 44 puts the next header at 50.
            // The result may lie beyond the data, which ends the loop and tells the constructor
            // that the file ran out.
            at = body + size + (size & 1);
        }
        return (fmtAt, fmtSize, dataAt, dataSize, at);
    }

    /// <summary>
    /// The length in seconds that the header at the start of a WAV file announces, read from its first bytes
    /// only, so a file too long to take is known before it is read whole; null when those bytes don't say. As
    /// in decoding, a header that claims more data than the file's <paramref name="fileBytes"/> hold is believed
    /// only as far as the file goes.
    /// </summary>
    public static double? AnnouncedSeconds(ReadOnlySpan<byte> head, long fileBytes)
    {
        if (head.Length < 12) return null;
        (int fmtAt, int fmtSize, long dataAt, long dataSize, _) = FindChunks(head);
        if (fmtAt < 0 || fmtSize < 16 || dataAt < 0 || dataSize is 0 or 0xFFFFFFFF) return null;
        dataSize = Math.Min(dataSize, fileBytes - dataAt);
        ReadOnlySpan<byte> fmt = head.Slice(fmtAt, fmtSize);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        long frameBytes = bits / 8 * channels;
        return rate > 0 && frameBytes > 0 ? dataSize / frameBytes / (double)rate : null;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long ExpectedFrames { get; }

    public int Read(Span<short> destination)
    {
        int frames = (int)Math.Min(destination.Length / Channels, (_end - _position) / _frameBytes);
        if (frames <= 0)
        {
            // Frames that are present are handed out first; once none are left, a cut-off file
            // throws where an intact one returns 0.
            if (_truncated) throw Bad("it is cut off");
            return 0;
        }
        ReadOnlySpan<byte> source = _data.AsSpan((int)_position, frames * _frameBytes);
        _position += frames * _frameBytes;
        if (_mixer is null)
        {
            // The slice sets how many samples Convert writes, since its loops run over the
            // destination's length. Without a mixer, source and output channel counts are equal.
            Convert(source, destination[..(frames * Channels)]);
        }
        else
        {
            // Grows when a larger block is asked for and is reused otherwise, so it may hold stale
            // samples beyond the current frames.
            if (_mixBuffer.Length < frames * _sourceChannels) _mixBuffer = new float[frames * _sourceChannels];
            ConvertToFloat(source, _mixBuffer.AsSpan(0, frames * _sourceChannels));
            _mixer.Mix(_mixBuffer, destination, frames);
        }
        return frames;
    }

    public void Dispose()
    {
    }

    private void Convert(ReadOnlySpan<byte> source, Span<short> destination)
    {
        switch (_bits, _float)
        {
            case (16, false) when BitConverter.IsLittleEndian:
                MemoryMarshal.Cast<byte, short>(source).CopyTo(destination);
                break;
            case (16, false):
                for (int i = 0; i < destination.Length; i++) destination[i] = BinaryPrimitives.ReadInt16LittleEndian(source[(2 * i)..]);
                break;
            case (8, false):
                // 8-bit WAV samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and
                // 255 becomes 32512.
                for (int i = 0; i < destination.Length; i++) destination[i] = (short)((source[i] - 128) << 8);
                break;
            case (24, false):
                // Keeps the upper two of the three little-endian bytes and drops the lowest.
                for (int i = 0, b = 0; i < destination.Length; i++, b += 3) destination[i] = (short)(source[b + 1] | (source[b + 2] << 8));
                break;
            case (32, false):
                for (int i = 0; i < destination.Length; i++) destination[i] = (short)(BinaryPrimitives.ReadInt32LittleEndian(source[(4 * i)..]) >> 16);
                break;
            case (32, true):
                for (int i = 0; i < destination.Length; i++) destination[i] = SampleConvert.FromFloat(BinaryPrimitives.ReadSingleLittleEndian(source[(4 * i)..]));
                break;
            // The constructor's checks leave just 64-bit float for this case.
            default:
                for (int i = 0; i < destination.Length; i++) destination[i] = SampleConvert.FromFloat((float)BinaryPrimitives.ReadDoubleLittleEndian(source[(8 * i)..]));
                break;
        }
    }

    /// <summary>
    /// Scales integer samples to -1 up to just under 1; float samples pass unscaled. The 24-bit
    /// case builds the value in the top three bytes of an int, so that the shift back by 8 carries
    /// the sign: FF FF FF becomes -1, then -1 / 8388608.
    /// </summary>
    private void ConvertToFloat(ReadOnlySpan<byte> source, Span<float> destination)
    {
        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = (_bits, _float) switch
            {
                (8, false) => (source[i] - 128) / 128f,
                (16, false) => BinaryPrimitives.ReadInt16LittleEndian(source[(2 * i)..]) / 32768f,
                (24, false) => ((source[3 * i] << 8 | source[3 * i + 1] << 16 | source[3 * i + 2] << 24) >> 8) / 8388608f,
                (32, false) => BinaryPrimitives.ReadInt32LittleEndian(source[(4 * i)..]) / 2147483648f,
                (32, true) => BinaryPrimitives.ReadSingleLittleEndian(source[(4 * i)..]),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(source[(8 * i)..]),
            };
        }
    }

    private AudioFormatException Bad(string reason) => new(_name, reason);
}
