using System.Buffers.Binary;

namespace Tonvale.Audio.Mp3;

/// <summary>
/// How long an MP3 file is, from its first frames, its size and a few spots through it, without indexing its
/// frames: the frame count of a Xing/Info or VBRI tag when the byte count beside it matches the file's; else,
/// when frames are found all through the file, its audio bytes at the first frame's bit rate if every frame
/// seen has that rate, or at the highest rate there is if not (the least it can last). A file that doesn't
/// bear any of these out gives no length.
/// </summary>
internal static class Mp3Length
{
    /// <summary>How far a tag's byte count may be from the file's audio bytes before the tag is not believed.</summary>
    private const double TagBytesSlack = 0.02;

    /// <summary>Frames at the start that must all share the first one's bit rate for a file to count as constant.</summary>
    private const int HeadFrames = 16;

    /// <summary>Bytes read at each spot through the file to find a frame there.</summary>
    private const int SpotBytes = 8 << 10;

    /// <summary>Where through the file (by its audio bytes) a frame of the first one's bit rate must be found.</summary>
    private static readonly double[] Spots = [0.2, 0.4, 0.6, 0.8, 1.0];

    private const int HighestBitRateIndex = 14;
    private const int Id3v1Size = 128;
    private const int ApeFooterSize = 32;
    private const int Id3v2FooterSize = 10;

    /// <summary>
    /// The length in seconds, or null when the file doesn't say it plainly. <paramref name="head"/> holds the
    /// file's bytes from <paramref name="headAt"/> on, and the first audio frame starts at <paramref name="frame"/> in it.
    /// </summary>
    public static double? AnnouncedSeconds(Stream file, ReadOnlySpan<byte> head, long headAt, int frame)
    {
        if (!Mp3FrameHeader.TryParse(head[frame..], out var first) || !first.IsLayer3) return null;
        long audioStart = headAt + frame;
        long audioBytes = file.Length - TrailingTagBytes(file) - audioStart;
        if (audioBytes <= 0) return null;

        var tag = Mp3Stream.ReadLengthTag(head, frame, first);
        // A file cut short or run on still carries the tag of the one it was: its count is believed only when
        // the bytes it covers are the bytes there are.
        if (tag is { Frames: > 0, Bytes: > 0 } && Math.Abs(tag.Value.Bytes - audioBytes) <= audioBytes * TagBytesSlack)
            return tag.Value.Frames * (double)first.SamplesPerFrame / first.SampleRate;

        // A file of frames all through, at the first frame's bit rate all through, is of constant bit rate. One
        // whose rate varies (or whose tag is not believed) lasts at least as long as its bytes take at the
        // highest rate.
        bool constant = tag is null && IsConstant(head, frame, first);
        foreach (double spot in Spots)
        {
            long at = audioStart + (long)(spot * (audioBytes - SpotBytes));
            if (at <= audioStart || FrameAtSpot(file, at, first) is not { } found) return null;
            constant &= found.BitRateIndex == first.BitRateIndex;
        }
        int bitRate = constant ? first.BitRate : (first with { BitRateIndex = HighestBitRateIndex }).BitRate;
        return audioBytes * 8.0 / bitRate;
    }

    /// <summary>True when the frames at the start of <paramref name="head"/> run on at the first one's bit rate.</summary>
    private static bool IsConstant(ReadOnlySpan<byte> head, int frame, Mp3FrameHeader first)
    {
        int at = frame;
        for (int i = 0; i < HeadFrames; i++)
        {
            if (!Mp3FrameHeader.TryParse(head[at..], out var header) || !first.SameStream(header) || header.BitRateIndex != first.BitRateIndex)
                return false;
            at += header.FrameLength;
            if (at + Mp3FrameHeader.Size > head.Length) return false;
        }
        return true;
    }

    /// <summary>The header of a chain of frames of the stream found near <paramref name="at"/>, or null.</summary>
    private static Mp3FrameHeader? FrameAtSpot(Stream file, long at, Mp3FrameHeader first)
    {
        byte[] bytes = AnnouncedLength.ReadAt(file, at, SpotBytes);
        int found = AudioFormatSniffer.FindMpegFrame(bytes, 0, out int layer);
        return found >= 0 && layer == 3 && Mp3FrameHeader.TryParse(bytes.AsSpan(found), out var header) && first.SameStream(header)
            ? header
            : null;
    }

    /// <summary>Bytes of the ID3v1 and APE tags at the end of the file.</summary>
    private static long TrailingTagBytes(Stream file)
    {
        int length = (int)Math.Min(file.Length, TailBytes);
        Span<byte> tail = stackalloc byte[TailBytes];
        tail = tail[..length];
        file.Position = file.Length - length;
        file.ReadExactly(tail);
        return TrailingTagBytes(tail);
    }

    /// <summary>How many of a file's last bytes can hold the tags <see cref="TrailingTagBytes(ReadOnlySpan{byte})"/> looks for.</summary>
    public const int TailBytes = Id3v1Size + ApeFooterSize;

    /// <summary>Bytes of the ID3v1 and APE tags, or of an ID3v2 tag appended with its footer, that end a file whose
    /// last bytes (up to <see cref="TailBytes"/>) are <paramref name="tail"/>.</summary>
    public static long TrailingTagBytes(ReadOnlySpan<byte> tail)
    {
        if (tail.Length > TailBytes) tail = tail[^TailBytes..];
        int length = tail.Length;
        long tags = 0;
        if (length >= Id3v1Size && tail[^Id3v1Size..][..3].SequenceEqual("TAG"u8)) tags = Id3v1Size;
        if (length >= tags + ApeFooterSize)
        {
            ReadOnlySpan<byte> footer = tail[^(int)(tags + ApeFooterSize)..][..ApeFooterSize];
            if (footer[..8].SequenceEqual("APETAGEX"u8))
            {
                // The size counts the items and the footer; a header in front of them is flagged apart.
                long size = BinaryPrimitives.ReadUInt32LittleEndian(footer[12..]);
                bool hasHeader = (BinaryPrimitives.ReadUInt32LittleEndian(footer[20..]) & 0x8000_0000) != 0;
                tags += size + (hasHeader ? ApeFooterSize : 0);
                return tags;
            }
        }
        if (length >= tags + Id3v2FooterSize)
        {
            // An ID3v2.4 tag may be appended rather than put first; its footer, 10 bytes, gives its size as
            // the header does (seven bits a byte), which leaves out the header and the footer.
            ReadOnlySpan<byte> footer = tail[^(int)(tags + Id3v2FooterSize)..][..Id3v2FooterSize];
            if (footer[..3].SequenceEqual("3DI"u8) && footer[3] == 4 && (footer[6] | footer[7] | footer[8] | footer[9]) < 0x80)
            {
                tags += ((footer[6] << 21) | (footer[7] << 14) | (footer[8] << 7) | footer[9]) + 2 * Id3v2FooterSize;
            }
        }
        return tags;
    }
}
