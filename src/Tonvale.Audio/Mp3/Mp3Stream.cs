using System.Buffers.Binary;

namespace Tonvale.Audio.Mp3;

/// <summary>
/// An MP3 file's frame index and gapless information, from one fast pass over the frame headers.
/// Decoded output (frames × samples per frame, counted from the first audio frame) holds the original
/// audio at [<see cref="SkipSamples"/>, <see cref="SkipSamples"/> + <see cref="TotalSamples"/>).
/// </summary>
public sealed class Mp3Stream
{
    /// <summary>Delay every standard layer III decoder adds: the hybrid filterbank's 528 samples plus one.</summary>
    public const int DecoderDelay = 529;

    /// <summary>The delay LAME adds at the start, at every sample rate.</summary>
    public const int LameEncoderDelay = 576;

    /// <summary>How many leading frames are searched for LAME's name when the file has no gapless tag.</summary>
    private const int LameMarkFrames = 4;

    /// <summary>Bytes after the last frame found (tags at the end left aside) beyond which the file is taken as
    /// damaged there rather than as ending: about a second of audio at 128 kbit/s.</summary>
    private const int LeftoverSlack = 16 << 10;

    private Mp3Stream(byte[] data, string name, Mp3FrameHeader first, int[] offsets, int count)
    {
        Data = data;
        Name = name;
        First = first;
        FrameOffsets = offsets;
        FrameCount = count;
    }

    public byte[] Data { get; }
    public string Name { get; }

    /// <summary>The header of the first audio frame.</summary>
    public Mp3FrameHeader First { get; }

    /// <summary>Byte offsets of the audio frames (the Xing/Info frame excluded); the first <see cref="FrameCount"/> are used.</summary>
    public int[] FrameOffsets { get; }

    public int FrameCount { get; }
    public int SampleRate => First.SampleRate;
    public int Channels => First.Channels;
    public int SamplesPerFrame => First.SamplesPerFrame;

    /// <summary>True when a LAME (or compatible) tag gave the encoder delay and padding.</summary>
    public bool HasGaplessInfo { get; private init; }

    /// <summary>True when there was no tag but LAME's name in the first frames: its standard delay is assumed
    /// (the padding stays unknown, so the end is not trimmed).</summary>
    public bool DelayAssumed { get; private init; }
    public int EncoderDelay { get; private init; }
    public int EncoderPadding { get; private init; }

    /// <summary>The frame count the Xing/Info header announces, or 0.</summary>
    public int AnnouncedFrames { get; private init; }

    /// <summary>True when the last frame is cut off (it is left out), or frames the tag announces are missing.</summary>
    public bool Truncated { get; private init; }

    /// <summary>True when damaged bytes between frames had to be skipped to find the next frame.</summary>
    public bool Damaged { get; private init; }

    /// <summary>The reason decoding ends in an error once every frame is out, or null for a sound file.</summary>
    public string? EndProblem => Truncated ? "it is cut off" : Damaged ? "it is damaged part of the way through" : null;

    /// <summary>Samples of decoded output to drop at the start.</summary>
    public long SkipSamples => EncoderDelay + DecoderDelay;

    /// <summary>The original number of samples per channel.</summary>
    public long TotalSamples
    {
        get
        {
            long decoded = (long)FrameCount * SamplesPerFrame;
            long padding = HasGaplessInfo && !Truncated ? EncoderPadding - DecoderDelay : 0;
            return Math.Max(0, decoded - SkipSamples - Math.Max(0, padding));
        }
    }

    /// <summary>Byte length of audio frame <paramref name="index"/>.</summary>
    public int FrameLength(int index)
    {
        Mp3FrameHeader.TryParse(Data.AsSpan(FrameOffsets[index]), out var header);
        return header.FrameLength;
    }

    /// <summary>Indexes the frames of an MP3 whose first frame starts at <paramref name="offset"/>.</summary>
    public static Mp3Stream Parse(byte[] data, int offset, string name)
    {
        if (!Mp3FrameHeader.TryParse(data.AsSpan(offset), out var first) || !first.IsLayer3)
            throw new AudioFormatException(name, "its first MP3 frame is damaged");
        var offsets = new int[Math.Max(16, (data.Length - offset) / Math.Max(24, first.FrameLength) + 16)];
        int count = 0;
        int position = offset;
        bool truncated = false;
        int skipped = 0;
        bool lost = false;
        while (position + Mp3FrameHeader.Size <= data.Length)
        {
            if (!Mp3FrameHeader.TryParse(data.AsSpan(position), out var header) || !header.IsLayer3 || !first.SameStream(header))
            {
                int next = AudioFormatSniffer.FindMpegFrame(data, position + 1, out int layer);
                lost = next < 0 || layer != 3 || !Mp3FrameHeader.TryParse(data.AsSpan(next), out header) || !first.SameStream(header);
                if (lost) break;
                position = next;
                skipped++;
            }
            int length = header.FrameLength;
            if (position + length > data.Length)
            {
                truncated = true;
                break;
            }
            if (count == offsets.Length) Array.Resize(ref offsets, offsets.Length * 2);
            offsets[count++] = position;
            position += length;
        }
        if (count == 0) throw new AudioFormatException(name, "it holds no MP3 frames");
        // A file that ends a few bytes into a frame header is cut off there. One whose frames stop with more than
        // its end tags after them has lost the rest to damage (a zeroed stretch, a download never finished): with
        // no tag that counts its frames, this is the only sign of it.
        if (!truncated && !lost && position < data.Length && data[position] == 0xFF) truncated = true;
        bool leftover = lost && data.Length - Mp3Length.TrailingTagBytes(data) - position > LeftoverSlack;

        var info = ReadInfoFrame(data, offsets[0], first);
        if (info.IsInfoFrame)
        {
            Array.Copy(offsets, 1, offsets, 0, count - 1);
            count--;
            if (count == 0) throw new AudioFormatException(name, "it holds no audio");
            Mp3FrameHeader.TryParse(data.AsSpan(offsets[0]), out first);
        }
        bool assumeLame = !info.HasGapless && MentionsLame(data, offsets, count);
        return new Mp3Stream(data, name, first, offsets, count)
        {
            HasGaplessInfo = info.HasGapless,
            DelayAssumed = assumeLame,
            EncoderDelay = assumeLame ? LameEncoderDelay : info.Delay,
            EncoderPadding = info.Padding,
            AnnouncedFrames = info.Frames,
            // A file cut at a frame boundary still says how many frames it should have (encoders differ
            // on whether the tag frame counts, hence the one frame of slack).
            Truncated = truncated || (skipped == 0 && count + 1 < info.Frames),
            Damaged = skipped > 0 || leftover,
        };
    }

    /// <summary>LAME fills unused bytes of its first frames with its name and version.</summary>
    private static bool MentionsLame(byte[] data, int[] offsets, int count)
    {
        int last = Math.Min(count, LameMarkFrames) - 1;
        Mp3FrameHeader.TryParse(data.AsSpan(offsets[last]), out var header);
        int end = Math.Min(data.Length, offsets[last] + header.FrameLength);
        return data.AsSpan(offsets[0], end - offsets[0]).IndexOf("LAME"u8) >= 0;
    }

    private readonly record struct InfoFrame(bool IsInfoFrame, int Frames, bool HasGapless, int Delay, int Padding);

    /// <summary>Where a Xing/Info tag would start in the frame at <paramref name="frame"/>: after the side information.</summary>
    private static int TagAt(int frame, Mp3FrameHeader header) => frame + Mp3FrameHeader.Size + (header.HasCrc ? 2 : 0) + header.SideInfoLength;

    /// <summary>
    /// The length a Xing/Info or VBRI tag in the frame at <paramref name="frame"/> announces: its frame count and
    /// the bytes of the stream it covers from the tag's own frame on (0 when the tag leaves either out). Null when
    /// the frame holds no such tag.
    /// </summary>
    internal static (long Frames, long Bytes)? ReadLengthTag(ReadOnlySpan<byte> data, int frame, Mp3FrameHeader header)
    {
        int end = Math.Min(data.Length, frame + header.FrameLength);
        // VBRI sits 32 bytes after the header whatever the side information: version, delay, quality, bytes, frames.
        int vbri = frame + Mp3FrameHeader.Size + 32;
        if (vbri + 18 <= end && data.Slice(vbri, 4).SequenceEqual("VBRI"u8))
            return (BinaryPrimitives.ReadUInt32BigEndian(data[(vbri + 14)..]), BinaryPrimitives.ReadUInt32BigEndian(data[(vbri + 10)..]));
        int at = TagAt(frame, header);
        if (at + 8 > end) return null;
        ReadOnlySpan<byte> tag = data.Slice(at, 4);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8)) return null;
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]);
        int field = at + 8;
        long frames = 0, bytes = 0;
        if ((flags & 1) != 0 && field + 4 <= end)
        {
            frames = BinaryPrimitives.ReadUInt32BigEndian(data[field..]);
            field += 4;
        }
        if ((flags & 2) != 0 && field + 4 <= end) bytes = BinaryPrimitives.ReadUInt32BigEndian(data[field..]);
        return (frames, bytes);
    }

    private static InfoFrame ReadInfoFrame(byte[] data, int frame, Mp3FrameHeader header)
    {
        int end = frame + header.FrameLength;
        int at = TagAt(frame, header);
        if (at + 8 > end) return default;
        ReadOnlySpan<byte> tag = data.AsSpan(at, 4);
        if (tag.SequenceEqual("VBRI"u8) || (frame + 40 <= end && data.AsSpan(frame + 36, 4).SequenceEqual("VBRI"u8)))
            return new InfoFrame(true, 0, false, 0, 0);
        if (!tag.SequenceEqual("Xing"u8) && !tag.SequenceEqual("Info"u8)) return default;

        uint flags = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
        int field = at + 8;
        int frames = 0;
        if ((flags & 1) != 0 && field + 4 <= end)
        {
            frames = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(field)));
            field += 4;
        }
        if ((flags & 2) != 0) field += 4;
        if ((flags & 4) != 0) field += 100;
        if ((flags & 8) != 0) field += 4;
        if (field + 24 > end) return new InfoFrame(true, frames, false, 0, 0);
        ReadOnlySpan<byte> encoder = data.AsSpan(field, 4);
        if (!encoder.SequenceEqual("LAME"u8) && !encoder.SequenceEqual("Lavc"u8) && !encoder.SequenceEqual("Lavf"u8))
            return new InfoFrame(true, frames, false, 0, 0);
        int d = field + 21;
        int delay = data[d] << 4 | data[d + 1] >> 4;
        int padding = (data[d + 1] & 0x0F) << 8 | data[d + 2];
        return new InfoFrame(true, frames, true, delay, padding);
    }
}
