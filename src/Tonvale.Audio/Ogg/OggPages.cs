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

    /// <summary>Scans back from the end of the file for the last complete page.</summary>
    public static OggEnd ReadEnd(ReadOnlySpan<byte> data)
    {
        int stop = Math.Max(0, data.Length - 2 * MaxPageSize);
        bool? closed = null;
        for (int at = data.Length - HeaderSize; at >= stop; at--)
        {
            if (!IsCompletePage(data, at)) continue;
            closed ??= (data[at + 5] & EndOfStream) != 0;
            // A page on which no packet ends has no position; the one before it does.
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(at + 6)..]);
            if (granule >= 0) return new OggEnd(granule, closed.Value);
        }
        return new OggEnd(0, closed ?? false);
    }

    private static bool IsCompletePage(ReadOnlySpan<byte> data, int at)
    {
        if (data[at] != (byte)'O' || !data.Slice(at, 4).SequenceEqual("OggS"u8) || data[at + 4] != 0) return false;
        int segments = data[at + 26];
        if (at + HeaderSize + segments > data.Length) return false;
        int body = 0;
        foreach (byte lacing in data.Slice(at + HeaderSize, segments)) body += lacing;
        return at + HeaderSize + segments + body <= data.Length;
    }
}
