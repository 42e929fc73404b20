/*
 * Walks the metadata blocks after the fLaC signature, keeps the stream description and finds where
 * the audio frames begin. Parse checks each block against the end of the data, while
 * AnnouncedSeconds gets just the length from the head of a file. Parse and Read throw whatever
 * exception the caller's function builds from a reason, so they need no file name.
 */
namespace Tonvale.Audio.Flac;

/// <summary>The STREAMINFO block of a FLAC file, and where its first frame starts.</summary>
internal sealed record FlacStreamInfo(int MaxBlockSize, int SampleRate, int Channels, int BitsPerSample, long TotalSamples, byte[] Md5, int FirstFrame)
{
    public static FlacStreamInfo Parse(byte[] data, int offset, Func<string, Exception> bad)
    {
        if (data.Length < offset + 8 || !data.AsSpan(offset, 4).SequenceEqual("fLaC"u8)) throw bad("its FLAC signature is missing");
        int at = offset + 4;
        FlacStreamInfo? info = null;
        while (true)
        {
            if (at + 4 > data.Length) throw bad("it is cut off in its header");
            // The top bit marks the last block; the length is 24 bits, big-endian, and leaves out
            // these 4 header bytes.
            bool last = (data[at] & 0x80) != 0;
            int type = data[at] & 0x7F;
            int length = data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3];
            at += 4;
            if (at + length > data.Length) throw bad("it is cut off in its header");
            if (type == 0)
            {
                if (length < 34) throw bad("its stream description is damaged");
                info = Read(data.AsSpan(at, 34), bad);
            }
            else if (type == 127)
            {
                throw bad("its header is damaged");
            }
            // Blocks of other types are skipped by their length alone.
            at += length;
            if (last) break;
        }
        if (info is null) throw bad("its stream description is missing");
        // Read cannot know where the frames start and leaves 0, so the offset is filled in here.
        return info with { FirstFrame = at };
    }

    /// <summary>The length in seconds that the stream description announces, read from the first bytes of the
    /// file only (the description is always the first block); null when they don't say.</summary>
    public static double? AnnouncedSeconds(ReadOnlySpan<byte> head, int offset)
    {
        if (head.Length < offset + 8 + 34 || !head.Slice(offset, 4).SequenceEqual("fLaC"u8) || (head[offset + 4] & 0x7F) != 0) return null;
        ReadOnlySpan<byte> b = head.Slice(offset + 8, 34);
        int rate = b[10] << 12 | b[11] << 4 | b[12] >> 4;
        long total = (long)(b[13] & 0x0F) << 32 | (long)b[14] << 24 | (long)b[15] << 16 | (long)b[16] << 8 | b[17];
        return rate > 0 && total > 0 ? total / (double)rate : null;
    }

    private static FlacStreamInfo Read(ReadOnlySpan<byte> b, Func<string, Exception> bad)
    {
        int maxBlock = b[2] << 8 | b[3];
        // The 20-bit rate spans three bytes: 0x0A, 0xC4, 0x40 give 0xAC44, which is 44100.
        int rate = b[10] << 12 | b[11] << 4 | b[12] >> 4;
        int channels = ((b[12] >> 1) & 7) + 1;
        // Stored less one and split over two bytes: 16-bit audio has 15 here, a 0 in b[12] and
        // 1111 in b[13].
        int bits = ((b[12] & 1) << 4 | b[13] >> 4) + 1;
        long total = (long)(b[13] & 0x0F) << 32 | (long)b[14] << 24 | (long)b[15] << 16 | (long)b[16] << 8 | b[17];
        if (rate is < 1000 or > 384_000) throw bad("its sample rate is unusable");
        if (bits is < 4 or > 24) throw bad($"{bits}-bit FLAC is not supported");
        return new FlacStreamInfo(maxBlock, rate, channels, bits, total, b[18..34].ToArray(), 0);
    }
}
