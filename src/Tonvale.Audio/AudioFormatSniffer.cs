using System.Buffers.Binary;
using Tonvale.Audio.Mp3;

namespace Tonvale.Audio;

/// <summary>What the first bytes of a file say it is.</summary>
/// <param name="Format">The format, or <see cref="AudioFormat.Unknown"/>.</param>
/// <param name="DataOffset">Where the format's own data starts (after a leading ID3 tag).</param>
/// <param name="Reason">For an unknown format, a short reason in plain words.</param>
public readonly record struct SniffResult(AudioFormat Format, int DataOffset, string? Reason);

/// <summary>Recognises audio files by their magic bytes, never by their names.</summary>
public static class AudioFormatSniffer
{
    /// <summary>How far past the start (or a leading ID3 tag) an MP3's first frame may sit.</summary>
    private const int Mp3SearchWindow = 64 * 1024;

    private static readonly int[] LayerTwoKbps = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];

    public static AudioFormat Detect(ReadOnlySpan<byte> head) => Identify(head).Format;

    /// <summary>Identifies the format of a file from its start. Pass the whole file, or at least its
    /// first 64 KB plus any leading ID3 tag (which may hold cover art).</summary>
    public static SniffResult Identify(ReadOnlySpan<byte> head)
    {
        if (head.Length == 0) return Unknown("the file is empty");
        if (head.Length >= 12 && head[8..12].SequenceEqual("WAVE"u8)
            && (head[..4].SequenceEqual("RIFF"u8) || head[..4].SequenceEqual("RF64"u8) || head[..4].SequenceEqual("BW64"u8)))
            return new SniffResult(AudioFormat.Wav, 0, null);
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return IdentifyOgg(head);

        int start = Id3v2Length(head);
        if (start > head.Length) return Unknown("it is cut off inside its tag");
        ReadOnlySpan<byte> body = head[start..];
        if (body.Length >= 4 && body[..4].SequenceEqual("fLaC"u8)) return new SniffResult(AudioFormat.Flac, start, null);

        int frame = FindMpegFrame(head, start, out int layer);
        if (frame >= 0)
        {
            return layer == 3
                ? new SniffResult(AudioFormat.Mp3, frame, null)
                : Unknown($"it is MPEG layer {(layer == 1 ? "I" : "II")} audio, not MP3");
        }
        return Unknown(DescribeOther(body));
    }

    /// <summary>Bytes taken by an ID3v2 tag at the start, 0 when there is none.</summary>
    public static int Id3v2Length(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || !head[..3].SequenceEqual("ID3"u8) || head[3] == 0xFF) return 0;
        int size = 0;
        for (int i = 6; i < 10; i++)
        {
            if ((head[i] & 0x80) != 0) return 0;
            size = (size << 7) | head[i];
        }
        bool footer = (head[5] & 0x10) != 0;
        return 10 + size + (footer ? 10 : 0);
    }

    /// <summary>Offset of the first MPEG frame that starts a chain of frames of one stream; -1 if none.
    /// Two headers in a row happen by chance in noise now and then; three almost never do.</summary>
    internal static int FindMpegFrame(ReadOnlySpan<byte> data, int start, out int layer)
    {
        layer = 0;
        int end = Math.Min(data.Length - Mp3FrameHeader.Size, start + Mp3SearchWindow);
        for (int i = start; i <= end; i++)
        {
            if (data[i] != 0xFF || !Mp3FrameHeader.TryParse(data[i..], out var header)) continue;
            if (!StartsChain(data, i, header, i == start)) continue;
            layer = header.Layer;
            return i;
        }
        return -1;
    }

    /// <summary>True when two more frames of the same stream follow the one at <paramref name="at"/>, or the
    /// data ends cleanly after it (a short file, or a head cut short, is accepted when it starts at <paramref name="atStart"/>).</summary>
    private static bool StartsChain(ReadOnlySpan<byte> data, int at, Mp3FrameHeader header, bool atStart)
    {
        const int ChainLength = 3;
        int position = at;
        Mp3FrameHeader current = header;
        for (int linked = 1; linked < ChainLength; linked++)
        {
            int next = position + (current.IsLayer3 ? current.FrameLength : LayerOneTwoLength(current));
            if (next + Mp3FrameHeader.Size > data.Length) return atStart || next == data.Length;
            if (!Mp3FrameHeader.TryParse(data[next..], out var following) || !header.SameStream(following)) return false;
            position = next;
            current = following;
        }
        return true;
    }

    private static int LayerOneTwoLength(Mp3FrameHeader h)
    {
        // Only used to hop to the next header when telling MP2 files apart; the bit rate tables differ
        // from layer III, so accept any plausible distance by assuming layer II MPEG-1 rates.
        int[] kbps = LayerTwoKbps;
        int rate = h.SampleRate;
        return h.Layer == 1 ? (12 * kbps[h.BitRateIndex] * 1000 / rate + (h.Padding ? 1 : 0)) * 4 : 144 * kbps[h.BitRateIndex] * 1000 / rate + (h.Padding ? 1 : 0);
    }

    private static SniffResult IdentifyOgg(ReadOnlySpan<byte> head)
    {
        if (head.Length < 28) return Unknown("it is cut off");
        int segments = head[26];
        int packet = 27 + segments;
        if (head.Length < packet + 8) return Unknown("it is cut off");
        ReadOnlySpan<byte> first = head[packet..];
        if (first.Length >= 7 && first[0] == 1 && first[1..7].SequenceEqual("vorbis"u8)) return new SniffResult(AudioFormat.Ogg, 0, null);
        if (first[..8].SequenceEqual("OpusHead"u8)) return Unknown("it is Ogg Opus, which the game cannot decode");
        if (first.Length >= 5 && first[1..5].SequenceEqual("FLAC"u8)) return Unknown("it is FLAC inside Ogg, which the game cannot decode");
        return Unknown("it is an Ogg file without Vorbis audio");
    }

    private static string DescribeOther(ReadOnlySpan<byte> body)
    {
        if (body.Length >= 8 && body[4..8].SequenceEqual("ftyp"u8)) return "it is an MP4/M4A file (AAC), which the game cannot decode";
        if (body.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(body) == 0x3026B275) return "it is a Windows Media file";
        if (body.Length >= 2 && body[0] == 0xFF && (body[1] & 0xF6) == 0xF0) return "it is AAC audio, which the game cannot decode";
        if (body.Length >= 4 && body[..4].SequenceEqual("MThd"u8)) return "it is a MIDI file, not recorded audio";
        if (body.Length >= 4 && body[..4].SequenceEqual("FORM"u8)) return "it is an AIFF file";
        if (body.Length >= 4 && (body[..4].SequenceEqual("RIFF"u8) || body[..4].SequenceEqual("RF64"u8))) return "it is a RIFF file without WAVE audio";
        return "its content is not a known audio format";
    }

    private static SniffResult Unknown(string reason) => new(AudioFormat.Unknown, 0, reason);
}
