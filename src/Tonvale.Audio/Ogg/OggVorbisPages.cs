using System.Runtime.CompilerServices;
using System.Buffers.Binary;

namespace Tonvale.Audio.Ogg;

/// <summary>
/// The page layout of a plain Ogg Vorbis file: where its three header packets end and where each audio
/// page starts, with its granule position. Only a file whose every page is in place, checksummed and of
/// one logical stream gets an index; anything else (damage, chained streams, stray bytes) is left to the
/// managed decoder, which knows how to resynchronise.
/// </summary>
public sealed class OggVorbisPages
{
    private const int HeaderSize = 27;
    private const byte Continued = 1;
    private const byte FirstPage = 2;
    private const byte LastPage = 4;

    private OggVorbisPages(byte[] data, int start, int headerEnd, int channels, int sampleRate,
        int[] offsets, long[] granules, int count, bool complete)
    {
        Data = data;
        Start = start;
        HeaderEnd = headerEnd;
        Channels = channels;
        SampleRate = sampleRate;
        Offsets = offsets;
        Granules = granules;
        Count = count;
        Complete = complete;
    }

    public byte[] Data { get; }

    /// <summary>Where the first page starts.</summary>
    public int Start { get; }

    /// <summary>Where the header pages end and the first audio page starts.</summary>
    public int HeaderEnd { get; }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Byte offsets of the audio pages; the first <see cref="Count"/> are used. One more entry
    /// holds the end of the last page.</summary>
    public int[] Offsets { get; }

    /// <summary>Each audio page's granule position (samples per channel up to the last packet completed
    /// on it), or -1 when no packet ends on the page.</summary>
    public long[] Granules { get; }

    public int Count { get; }

    /// <summary>True when the last page closes the stream; false when the file is cut off.</summary>
    public bool Complete { get; }

    /// <summary>The stream's length in samples per channel: the last positioned page's granule.</summary>
    public long TotalSamples
    {
        get
        {
            for (int i = Count - 1; i >= 0; i--)
            {
                if (Granules[i] >= 0) return Granules[i];
            }
            return 0;
        }
    }

    public int PageLength(int index) => Offsets[index + 1] - Offsets[index];

    /// <summary>For each of the stream's modes, whether it codes a long block.</summary>
    public bool[] LongModes { get; private init; } = [];

    /// <summary>True when <paramref name="packet"/> is an audio packet coding a long block whose window
    /// is shaped for a long block after it.</summary>
    public bool IsLongBeforeLong(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty || (packet[0] & 1) != 0) return false;
        int modeBits = 32 - int.LeadingZeroCount(LongModes.Length - 1);
        if (1 + modeBits + 2 > packet.Length * 8) return false;
        int mode = 0;
        for (int b = 0; b < modeBits; b++) mode |= Bit(packet, 1 + b) << b;
        if (mode >= LongModes.Length || !LongModes[mode]) return false;
        return Bit(packet, 1 + modeBits + 1) == 1;
    }

    private static int Bit(ReadOnlySpan<byte> data, int index) => (data[index >> 3] >> (index & 7)) & 1;

    /// <summary>
    /// The block flags of the setup header's modes. The modes are the header's last field, so they are
    /// read backwards from its framing bit: each is a block flag, two 16-bit zeros (window and transform
    /// type) and an 8-bit mapping, 41 bits, preceded by the 6-bit mode count less one. The count that
    /// fits both the zeros and that field is the one taken. Null when nothing fits.
    /// </summary>
    internal static bool[]? ReadModes(ReadOnlySpan<byte> setup)
    {
        if (setup.Length < 8 || setup[0] != 5 || !setup.Slice(1, 6).SequenceEqual("vorbis"u8)) return null;
        int last = setup.Length - 1;
        while (last >= 0 && setup[last] == 0) last--;
        if (last < 7) return null;
        int framing = last * 8 + 31 - int.LeadingZeroCount(setup[last]);
        int found = 0;
        for (int count = 1; count <= 64; count++)
        {
            int modeStart = framing - 41 * count;
            if (modeStart - 6 < 7 * 8) break;
            bool zeros = true;
            for (int b = 1; b <= 32 && zeros; b++) zeros = Bit(setup, modeStart + b) == 0;
            if (!zeros) break;
            int field = 0;
            for (int b = 0; b < 6; b++) field |= Bit(setup, modeStart - 6 + b) << b;
            if (field == count - 1) found = count;
        }
        if (found == 0) return null;
        var modes = new bool[found];
        for (int i = 0; i < found; i++) modes[i] = Bit(setup, framing - 41 * (found - i)) == 1;
        return modes;
    }

    /// <summary>Indexes <paramref name="data"/> from <paramref name="start"/>, or returns null when the file
    /// is anything but an intact single Vorbis stream of at most two channels that has long blocks (a
    /// missing end is allowed: <see cref="Complete"/> is then false).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static OggVorbisPages? TryIndex(byte[] data, int start)
    {
        // The native decoder takes the headers' lengths and counts as they come: a lying one crashes it.
        if (OggStreamCheck.HeaderProblem(data.AsSpan(start)) is not null) return null;
        var offsets = new List<int>(data.Length / 4000 + 2);
        var granules = new List<long>(data.Length / 4000 + 2);
        int at = start;
        uint serial = 0;
        uint sequence = 0;
        int headerPackets = 0;
        int headerEnd = -1;
        int channels = 0, sampleRate = 0;
        var setup = new List<byte>();
        bool complete = false;
        long lastGranule = 0;
        while (at < data.Length)
        {
            if (complete) return null; // bytes after the closing page
            int length = OggPages.CheckedPageLength(data, at);
            if (length == 0)
            {
                // A page cut short by the end of the file is what a cut-off download looks like; any other
                // broken page is damage.
                if (OggPages.IsCutOffPage(data, at)) break;
                return null;
            }
            ReadOnlySpan<byte> page = data.AsSpan(at, length);
            byte flags = page[5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            int segments = page[26];
            bool first = at == start;
            if (first != ((flags & FirstPage) != 0)) return null;
            uint pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            if (first) serial = pageSerial;
            else if (pageSerial != serial || pageSequence != sequence + 1) return null; // a page lost or repeated
            sequence = pageSequence;
            if ((flags & LastPage) != 0) complete = true;

            if (headerEnd < 0)
            {
                if (first && !ReadIdentification(page, out channels, out sampleRate)) return null;
                int body = HeaderSize + segments;
                for (int s = 0; s < segments; s++)
                {
                    int lacing = page[HeaderSize + s];
                    if (headerPackets == 2) setup.AddRange(page.Slice(body, lacing));
                    body += lacing;
                    if (lacing < 255) headerPackets++;
                }
                if (headerPackets > 3) return null; // audio sharing a page with the headers
                if (headerPackets == 3)
                {
                    if (page[HeaderSize + segments - 1] == 255) return null;
                    headerEnd = at + length;
                }
            }
            else
            {
                if (offsets.Count == 0 && (flags & Continued) != 0) return null;
                if (granule < -1 || (granule >= 0 && granule < lastGranule)) return null;
                if (granule >= 0) lastGranule = granule;
                offsets.Add(at);
                granules.Add(granule);
            }
            at += length;
        }
        if (headerEnd < 0 || offsets.Count == 0) return null;
        bool[]? longModes = ReadModes(setup.ToArray());
        // Pieces start on a long block; a stream without them is rare enough to leave to the managed decoder.
        if (longModes is null || Array.IndexOf(longModes, true) < 0) return null;
        int count = offsets.Count;
        offsets.Add(at);
        return new OggVorbisPages(data, start, headerEnd, channels, sampleRate, [.. offsets], [.. granules], count, complete)
        {
            LongModes = longModes,
        };
    }

    /// <summary>The identification header opens the first page: packet type 1, "vorbis", version 0,
    /// channels and rate.</summary>
    private static bool ReadIdentification(ReadOnlySpan<byte> page, out int channels, out int sampleRate)
    {
        channels = sampleRate = 0;
        int segments = page[26];
        if (segments != 1 || page[HeaderSize] != 30) return false;
        ReadOnlySpan<byte> packet = page.Slice(HeaderSize + 1, 30);
        if (packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8)) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]) != 0) return false;
        channels = packet[11];
        sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]));
        return channels is 1 or 2 && sampleRate is >= 1000 and <= 384000;
    }
}
