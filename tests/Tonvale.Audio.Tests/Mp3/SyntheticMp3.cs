using System.Buffers.Binary;

namespace Tonvale.Audio.Tests.Mp3;

/// <summary>
/// MP3 files whose frames carry valid headers and made-up bodies (each body filled with its frame's index,
/// so no two frames look alike): enough for the frame index, the gapless tag and the piece logic,
/// not for a real decoder.
/// </summary>
internal static class SyntheticMp3
{
    /// <summary>MPEG-1 layer III, 128 kbps, 44.1 kHz, mono, no CRC: 417-byte frames.</summary>
    private static readonly byte[] Header = [0xFF, 0xFB, 0x90, 0xC4];
    public const int FrameLength = 417;
    private const int SideInfo = 17;

    public static byte[] Build(int frames, int? delay = null, int padding = 0)
    {
        var file = new byte[(frames + (delay is null ? 0 : 1)) * FrameLength];
        int at = 0;
        if (delay is { } d)
        {
            WriteInfoFrame(file.AsSpan(0, FrameLength), frames, d, padding);
            at = FrameLength;
        }
        for (int i = 0; i < frames; i++, at += FrameLength)
        {
            Span<byte> frame = file.AsSpan(at, FrameLength);
            frame[4..].Fill((byte)(i % 251));
            BinaryPrimitives.WriteInt32BigEndian(frame[4..], i);
            Header.CopyTo(frame);
        }
        return file;
    }

    private static void WriteInfoFrame(Span<byte> frame, int frames, int delay, int padding)
    {
        Header.CopyTo(frame);
        Span<byte> tag = frame[(4 + SideInfo)..];
        "Info"u8.CopyTo(tag);
        BinaryPrimitives.WriteUInt32BigEndian(tag[4..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(tag[8..], (uint)frames);
        Span<byte> lame = tag[12..];
        "LAME3.100"u8.CopyTo(lame);
        lame[21] = (byte)(delay >> 4);
        lame[22] = (byte)((delay & 0x0F) << 4 | padding >> 8);
        lame[23] = (byte)padding;
    }
}
