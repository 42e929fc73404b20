namespace Tonvale.Audio.Mp3;

/// <summary>The 4-byte header of one MPEG audio frame.</summary>
public readonly record struct Mp3FrameHeader(
    int Version, int Layer, bool HasCrc, int BitRateIndex, int SampleRateIndex, bool Padding,
    int ChannelMode, int ModeExtension, bool Copyright)
{
    public const int Size = 4;

    private static readonly int[] Mpeg1Layer3Kbps = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Layer3Kbps = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000];

    /// <summary>10 for MPEG-1, 20 for MPEG-2, 25 for MPEG-2.5.</summary>
    public int VersionCode => Version;

    public bool IsMpeg1 => Version == 10;
    public bool IsLayer3 => Layer == 3;
    public int Channels => ChannelMode == 3 ? 1 : 2;

    public int SampleRate => Mpeg1Rates[SampleRateIndex] / (Version switch { 10 => 1, 20 => 2, _ => 4 });

    public int BitRate => (IsMpeg1 ? Mpeg1Layer3Kbps : Mpeg2Layer3Kbps)[BitRateIndex] * 1000;

    public int SamplesPerFrame => IsMpeg1 ? 1152 : 576;

    /// <summary>Bytes of the whole frame, header included (layer III).</summary>
    public int FrameLength => (IsMpeg1 ? 144 : 72) * BitRate / SampleRate + (Padding ? 1 : 0);

    /// <summary>Bytes of layer III side information that follow the header (and CRC).</summary>
    public int SideInfoLength => IsMpeg1 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);

    /// <summary>Parses a frame header of any layer; false when the bytes are not one (reserved or free-format values).</summary>
    public static bool TryParse(ReadOnlySpan<byte> b, out Mp3FrameHeader header)
    {
        header = default;
        if (b.Length < Size || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return false;
        int versionBits = (b[1] >> 3) & 3;
        int layerBits = (b[1] >> 1) & 3;
        int bitRateIndex = b[2] >> 4;
        int rateIndex = (b[2] >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitRateIndex is 0 or 15 || rateIndex == 3 || (b[3] & 3) == 2) return false;
        header = new Mp3FrameHeader(
            Version: versionBits switch { 3 => 10, 2 => 20, _ => 25 },
            Layer: 4 - layerBits,
            HasCrc: (b[1] & 1) == 0,
            BitRateIndex: bitRateIndex,
            SampleRateIndex: rateIndex,
            Padding: ((b[2] >> 1) & 1) == 1,
            ChannelMode: b[3] >> 6,
            ModeExtension: (b[3] >> 4) & 3,
            Copyright: ((b[3] >> 3) & 1) == 1);
        return true;
    }

    /// <summary>True when <paramref name="other"/> can follow this header in the same stream.</summary>
    public bool SameStream(in Mp3FrameHeader other) =>
        other.Version == Version && other.Layer == Layer && other.SampleRateIndex == SampleRateIndex && other.Channels == Channels;
}
