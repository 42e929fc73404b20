using System.Buffers.Binary;

namespace Tonvale.Audio.Ogg;

/// <summary>
/// What the managed Vorbis decoder is not trusted to find out for itself: header fields it would act on
/// blindly (a block size past the format's limit decodes for ever, a comment length of two billion asks for
/// an array that big), and pages lost, repeated or damaged part of the way through (it stops there, or
/// hangs on a repeated page, and reports a clean end).
/// </summary>
internal static class OggStreamCheck
{
    private const int HeaderSize = 27;
    private const byte FirstPage = 2;
    private const byte LastPage = 4;

    /// <summary>Why the first stream's identification or comment header can't be right, or null. Headers the
    /// pages don't hold whole are left for the decoder to refuse.</summary>
    public static string? HeaderProblem(ReadOnlySpan<byte> data)
    {
        const string Damaged = "its Vorbis header is damaged";
        if (FirstTwoPackets(data) is not var (identification, comment)) return null;
        if (identification.Length < 30) return Damaged;
        // Block sizes are powers of two from 64 to 8192, the short one no longer than the long one.
        int shortBlock = identification[28] & 0x0F, longBlock = identification[28] >> 4;
        if (shortBlock < 6 || longBlock > 13 || shortBlock > longBlock || (identification[29] & 1) == 0) return Damaged;

        // The comment header: a vendor string, then a count of comments, each a length and its text.
        ReadOnlySpan<byte> rest = comment.AsSpan(Math.Min(7, comment.Length));
        if (!TakeString(ref rest)) return Damaged;
        if (rest.Length < 4) return Damaged;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        rest = rest[4..];
        if (count > rest.Length / 4) return Damaged;
        for (uint i = 0; i < count; i++)
        {
            if (!TakeString(ref rest)) return Damaged;
        }
        return null;
    }

    private static bool TakeString(ref ReadOnlySpan<byte> rest)
    {
        if (rest.Length < 4) return false;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        if (length > rest.Length - 4) return false;
        rest = rest[(4 + (int)length)..];
        return true;
    }

    /// <summary>The first logical stream's first two packets, from intact pages; null when they don't hold both.</summary>
    private static (byte[] First, byte[] Second)? FirstTwoPackets(ReadOnlySpan<byte> data)
    {
        int length = OggPages.CheckedPageLength(data, 0);
        if (length == 0) return null;
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
        var packets = new List<byte[]>(2);
        var current = new MemoryStream();
        for (int at = 0; length > 0; at += length, length = OggPages.CheckedPageLength(data, at))
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 14)..]) != serial) continue;
            int segments = data[at + 26];
            int body = at + HeaderSize + segments;
            for (int s = 0; s < segments; s++)
            {
                int lacing = data[at + HeaderSize + s];
                current.Write(data.Slice(body, lacing));
                body += lacing;
                if (lacing == 255) continue;
                packets.Add(current.ToArray());
                if (packets.Count == 2) return (packets[0], packets[1]);
                current.SetLength(0);
            }
        }
        return null;
    }

    /// <summary>
    /// How far from the start the file is whole, checksummed pages in their order: each logical stream's pages
    /// numbered one after another, with positions that never go back. A page the end of the file cuts short, or
    /// bytes after the closing page, are not damage; anything else that stops the pages is.
    /// </summary>
    public static IntactPages Intact(ReadOnlySpan<byte> data)
    {
        uint serial = 0;
        uint sequence = 0;
        long granule = -1, samples = 0;
        int streams = 0;
        bool started = false, ended = false;
        int at = 0;
        while (at < data.Length)
        {
            int length = OggPages.CheckedPageLength(data, at);
            if (length == 0)
            {
                bool damaged = !ended && (!OggPages.IsCutOffPage(data, at) || HasPageAfter(data, at));
                return new IntactPages(at, damaged, samples + Math.Max(0, granule), streams);
            }
            ReadOnlySpan<byte> page = data.Slice(at, length);
            byte flags = page[5];
            long position = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            uint pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            if ((flags & FirstPage) != 0 && (!started || ended))
            {
                // The stream starts, or the next one of a chain.
                samples += Math.Max(0, granule);
                (started, ended, serial, granule) = (true, false, pageSerial, -1);
                streams++;
            }
            else if (pageSerial == serial)
            {
                bool inOrder = !ended && (flags & FirstPage) == 0 && pageSequence == sequence + 1 && (position < 0 || position >= granule);
                if (!inOrder) return new IntactPages(at, Damaged: true, samples + Math.Max(0, granule), streams);
            }
            // Pages of another stream woven in (a video track, say) are not the decoder's to read.
            if (pageSerial == serial)
            {
                sequence = pageSequence;
                if (position >= 0) granule = position;
                if ((flags & LastPage) != 0) ended = true;
            }
            at += length;
        }
        return new IntactPages(at, Damaged: false, samples + Math.Max(0, granule), streams);
    }

    /// <summary>
    /// The file with its damage cut out, for a decoder that stops at the first page out of place: the whole pages in
    /// order, and past each damaged stretch the next whole pages of the same stream (a lost or scrambled page, one
    /// repeated), numbered on from the last good one and without the rest of a packet the damage cut in two. The
    /// sound of the lost pages is gone; the song plays on after them. Null when the pages are whole throughout, or
    /// when what follows the damage is no more of the first stream (a chain is left to end there).
    /// </summary>
    public static byte[]? WithoutDamage(byte[] data)
    {
        IntactPages intact = Intact(data);
        if (!intact.Damaged || intact.Streams != 1)
        {
            return null;
        }
        var output = new MemoryStream(data.Length);
        output.Write(data, 0, intact.Bytes);
        // The stream's serial, and the last good page's number and position.
        uint serial = 0, sequence = 0;
        long granule = -1;
        for (int at = 0; at < intact.Bytes;)
        {
            int length = OggPages.CheckedPageLength(data, at);
            serial = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 14));
            sequence = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 18));
            long position = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at + 6));
            if (position >= 0) granule = position;
            at += length;
        }
        bool resumed = false, cut = true;   // cut: the next page's first packet may have lost its start
        for (int at = intact.Bytes; at < data.Length;)
        {
            int length = OggPages.CheckedPageLength(data, at);
            if (length == 0)
            {
                int found = data.AsSpan(at + 1).IndexOf("OggS"u8);
                if (found < 0) break;
                at += found + 1;
                cut = true;
                continue;
            }
            ReadOnlySpan<byte> page = data.AsSpan(at, length);
            byte flags = page[5];
            long position = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            uint pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            if ((flags & FirstPage) != 0 && pageSerial != serial)
            {
                break;
            }
            bool ahead = pageSerial == serial && (flags & FirstPage) == 0 && pageSequence > sequence && (position < 0 || position >= granule);
            if (!ahead)
            {
                // Another stream's page woven in, or one already played (repeated).
                at += length;
                cut |= pageSerial == serial;
                continue;
            }
            cut |= pageSequence != sequence + 1;
            byte[]? written = cut ? WithoutLeadingPart(page, sequence + 1) : Renumbered(page, sequence + 1);
            if (written is not null)
            {
                output.Write(written);
                sequence++;
                resumed = true;
            }
            if (position >= 0) granule = position;
            cut = written is null && cut;
            if ((flags & LastPage) != 0) break;
            at += length;
        }
        return resumed ? output.ToArray() : null;
    }

    /// <summary>A copy of the page numbered <paramref name="sequence"/>, its checksum made again.</summary>
    private static byte[] Renumbered(ReadOnlySpan<byte> page, uint sequence)
    {
        byte[] copy = page.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(18), sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), OggCrc.OfPage(copy));
        return copy;
    }

    /// <summary>
    /// A copy of the page without the end of a packet begun on a page that is lost (the segments up to the first
    /// that closes a packet, when the page says it continues one); null when no packet starts on it.
    /// </summary>
    private static byte[]? WithoutLeadingPart(ReadOnlySpan<byte> page, uint sequence)
    {
        const byte Continued = 1;
        if ((page[5] & Continued) == 0)
        {
            return Renumbered(page, sequence);
        }
        int segments = page[26];
        ReadOnlySpan<byte> lacing = page.Slice(27, segments);
        int skip = 0, skipBytes = 0;
        while (skip < segments)
        {
            skipBytes += lacing[skip];
            if (lacing[skip++] < 255) break;
        }
        if (skip == segments && (segments == 0 || lacing[segments - 1] == 255))
        {
            return null;
        }
        int left = segments - skip;
        if (left == 0)
        {
            return null;
        }
        ReadOnlySpan<byte> body = page[(27 + segments)..];
        byte[] copy = new byte[27 + left + body.Length - skipBytes];
        page[..27].CopyTo(copy);
        copy[5] = (byte)(page[5] & ~Continued);
        copy[26] = (byte)left;
        lacing[skip..].CopyTo(copy.AsSpan(27));
        body[skipBytes..].CopyTo(copy.AsSpan(27 + left));
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(18), sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(22), OggCrc.OfPage(copy));
        return copy;
    }

    /// <summary>True when a whole page starts somewhere after <paramref name="at"/>: the page there only looks cut
    /// off because its damaged header says it runs on past the end.</summary>
    private static bool HasPageAfter(ReadOnlySpan<byte> data, int at)
    {
        for (int next = at + 1; next < data.Length; next++)
        {
            int found = data[next..].IndexOf("OggS"u8);
            if (found < 0) return false;
            next += found;
            if (OggPages.CheckedPageLength(data, next) > 0) return true;
        }
        return false;
    }
}

/// <summary>What <see cref="OggStreamCheck.Intact"/> found.</summary>
/// <param name="Bytes">How many bytes from the start are intact pages in order.</param>
/// <param name="Damaged">True when damage, not the end of the file, stops them.</param>
/// <param name="Samples">Samples per channel the intact pages' positions account for, the streams of a chain added up.</param>
/// <param name="Streams">How many streams are chained one after another in the intact pages.</param>
internal readonly record struct IntactPages(int Bytes, bool Damaged, long Samples, int Streams);
