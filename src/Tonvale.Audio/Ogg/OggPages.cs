using System.Buffers.Binary;

namespace Tonvale.Audio.Ogg;

/// <summary>What the end of an Ogg file says: the stream's length and whether it was closed properly.</summary>
/// <param name="Granule">Samples per channel from the stream's start to the end of the last complete page; 0 if unknown.</param>
/// <param name="Complete">True when the last complete page closes the stream (a cut-off file has no closing page).</param>
internal readonly record struct OggEnd(long Granule, bool Complete);

/// <summary>Reads what the Ogg page headers say without decoding anything.</summary>
internal static class OggPages
{
    private const int HeaderSize = 27;
    private const byte EndOfStream = 4;

    /// <summary>How far back from the end the last page may start: a page holds at most 255 segments of 255 bytes.</summary>
    private const int MaxPageSize = HeaderSize + 255 + 255 * 255;

    /// <summary>Bytes at the end of a file that surely hold its last complete page.</summary>
    public const int TailBytes = 2 * MaxPageSize;

    /// <summary>Scans back from the end of the file (or of its last <see cref="TailBytes"/>) for the last complete
    /// page. The length is taken from the last page whose checksum holds: a damaged position could say anything.
    /// With <paramref name="serial"/>, only pages of that logical stream give the length.</summary>
    public static OggEnd ReadEnd(ReadOnlySpan<byte> data, uint? serial = null)
    {
        int stop = Math.Max(0, data.Length - TailBytes);
        bool? closed = null;
        for (int at = data.Length - HeaderSize; at >= stop; at--)
        {
            if (!IsCompletePage(data, at, out int length)) continue;
            closed ??= (data[at + 5] & EndOfStream) != 0;
            ReadOnlySpan<byte> page = data.Slice(at, length);
            if (serial is { } wanted && BinaryPrimitives.ReadUInt32LittleEndian(page[14..]) != wanted) continue;
            if (OggCrc.OfPage(page) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..])) continue;
            // A page on which no packet ends has no position; the one before it does.
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (granule >= 0) return new OggEnd(granule, closed.Value);
        }
        return new OggEnd(0, closed ?? false);
    }

    /// <summary>
    /// The length in seconds a Vorbis file's last page gives, from its first bytes (<paramref name="head"/>, which
    /// must hold the identification header) and its last ones, read from <paramref name="file"/>; null when they
    /// don't say it plainly (the last page is damaged, or belongs to another stream than the first).
    /// </summary>
    public static double? AnnouncedSeconds(Stream file, ReadOnlySpan<byte> head)
    {
        if (head.Length < HeaderSize + 1 || !head[..4].SequenceEqual("OggS"u8)) return null;
        int packet = HeaderSize + head[26];
        if (head.Length < packet + 16 || head[packet] != 1 || !head.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(head[(packet + 12)..]);
        if (rate is < 1000 or > 384_000) return null;
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);

        byte[] tail = AnnouncedLength.ReadAt(file, Math.Max(0, file.Length - TailBytes), TailBytes);
        long granule = ReadEnd(tail, serial).Granule;
        return granule > 0 ? granule / (double)rate : null;
    }

    /// <summary>The length of the complete page with a good checksum at <paramref name="at"/>, or 0.</summary>
    public static int CheckedPageLength(ReadOnlySpan<byte> data, int at)
    {
        if (data.Length - at < HeaderSize || !IsCompletePage(data, at, out int length)) return 0;
        ReadOnlySpan<byte> page = data.Slice(at, length);
        return OggCrc.OfPage(page) == BinaryPrimitives.ReadUInt32LittleEndian(page[22..]) ? length : 0;
    }

    /// <summary>True when the bytes from <paramref name="at"/> to the end are the start of a page the end of the file cut short.</summary>
    public static bool IsCutOffPage(ReadOnlySpan<byte> data, int at)
    {
        ReadOnlySpan<byte> rest = data[at..];
        if (rest.Length >= MaxPageSize) return false;
        if (rest.Length < 4) return "OggS"u8[..rest.Length].SequenceEqual(rest);
        if (!rest[..4].SequenceEqual("OggS"u8)) return false;
        if (rest.Length < HeaderSize) return true;
        int segments = rest[26];
        if (rest.Length < HeaderSize + segments) return true;
        int body = 0;
        foreach (byte lacing in rest.Slice(HeaderSize, segments)) body += lacing;
        return rest.Length < HeaderSize + segments + body;
    }

    private static bool IsCompletePage(ReadOnlySpan<byte> data, int at, out int length)
    {
        length = 0;
        if (data[at] != (byte)'O' || !data.Slice(at, 4).SequenceEqual("OggS"u8) || data[at + 4] != 0) return false;
        int segments = data[at + 26];
        if (at + HeaderSize + segments > data.Length) return false;
        int body = 0;
        foreach (byte lacing in data.Slice(at + HeaderSize, segments)) body += lacing;
        length = HeaderSize + segments + body;
        return at + length <= data.Length;
    }
}
