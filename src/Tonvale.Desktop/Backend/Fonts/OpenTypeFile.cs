using System.Buffers.Binary;

namespace Tonvale.Desktop.Backend.Fonts;

/// <summary>
/// Just enough of the TrueType and OpenType formats (and their collections, .ttc) to know which characters
/// a font can draw, and to hand one face of a collection to a loader that takes single fonts only. Every
/// read is checked against the data's length: a damaged font gives null, never an exception.
/// </summary>
internal static class OpenTypeFile
{
    /// <summary>Where face <paramref name="index"/>'s table directory starts: 0 in a single font; -1 when there is none.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int index)
    {
        if (data.Length < 12) return -1;
        if (!data[..4].SequenceEqual("ttcf"u8)) return index == 0 && IsFont(data, 0) ? 0 : -1;
        uint count = U32(data, 8);
        if (index < 0 || index >= count || 12 + 4 * (long)(index + 1) > data.Length) return -1;
        long offset = U32(data, 12 + 4 * index);
        return offset < data.Length && IsFont(data, (int)offset) ? (int)offset : -1;
    }

    /// <summary>True when the face has outlines a rasteriser can draw (TrueType 'glyf' or 'CFF '): colour
    /// bitmap fonts (most emoji fonts) have neither.</summary>
    /// <param name="fileLength">The whole file's length, when <paramref name="data"/> is only its start.</param>
    public static bool HasOutlines(ReadOnlySpan<byte> data, int face, long fileLength = -1) =>
        FindTable(data, face, "glyf"u8, fileLength, out _, out _) || FindTable(data, face, "CFF "u8, fileLength, out _, out _);

    /// <summary>The characters the face maps to glyphs (its Unicode cmap), or null when it has none readable.</summary>
    public static CodepointSet? Coverage(ReadOnlySpan<byte> data, int face) =>
        FindTable(data, face, "cmap"u8, -1, out long cmap, out int length) ? CoverageOfCmap(data.Slice((int)cmap, length)) : null;

    /// <summary>Where the face's character map lies in the file; false when it has none.</summary>
    public static bool FindCmap(ReadOnlySpan<byte> head, int face, long fileLength, out long offset, out int length) =>
        FindTable(head, face, "cmap"u8, fileLength, out offset, out length);

    /// <summary>The characters a character map table maps to glyphs, or null when it has no Unicode map.</summary>
    public static CodepointSet? CoverageOfCmap(ReadOnlySpan<byte> table)
    {
        if (table.Length < 4) return null;
        int best = -1, bestRank = 0;
        int count = U16(table, 2);
        for (int i = 0; i < count && 4 + 8 * i + 8 <= table.Length; i++)
        {
            int platform = U16(table, 4 + 8 * i), encoding = U16(table, 6 + 8 * i);
            long offset = U32(table, 8 + 8 * i);
            if (offset + 4 > table.Length) continue;
            int format = U16(table, (int)offset);
            // Full Unicode (format 12) before the basic plane only (format 4).
            int rank = format == 12 && (platform == 0 || platform == 3 && encoding == 10) ? 2
                : format == 4 && (platform == 0 || platform == 3 && encoding == 1) ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = ((int)offset, rank);
        }
        if (best < 0) return null;
        var ranges = new List<(int, int)>();
        var sub = table[best..];
        if (bestRank == 2) ReadFormat12(sub, ranges);
        else ReadFormat4(sub, ranges);
        return CodepointSet.FromRanges(ranges);
    }

    /// <summary>The face's em and its line's ascent and descent (descent below zero), in font units, as
    /// stb_truetype reads them (the 'hhea' table); null when they can't be read.</summary>
    public static (int Em, int Ascent, int Descent)? Metrics(ReadOnlySpan<byte> data, int face)
    {
        if (!FindTable(data, face, "head"u8, -1, out long head, out int headLength) || headLength < 20) return null;
        if (!FindTable(data, face, "hhea"u8, -1, out long hhea, out int hheaLength) || hheaLength < 8) return null;
        int em = U16(data, (int)head + 18);
        int ascent = (short)U16(data, (int)hhea + 4), descent = (short)U16(data, (int)hhea + 6);
        return em > 0 && ascent - descent > 0 ? (em, ascent, descent) : null;
    }

    /// <summary>One face of a collection as a font file of its own: its table directory placed in front of
    /// the whole collection, with every table's offset moved by the directory's length.</summary>
    public static byte[]? SingleFace(byte[] data, int index)
    {
        int face = FaceOffset(data, index);
        if (face < 0) return null;
        if (face == 0) return data;
        int tables = U16(data, face + 4);
        int header = 12 + 16 * tables;
        if (face + header > data.Length) return null;
        var single = new byte[header + data.Length];
        data.AsSpan(face, header).CopyTo(single);
        data.CopyTo(single, header);
        for (int i = 0; i < tables; i++)
        {
            var field = single.AsSpan(12 + 16 * i + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(field, BinaryPrimitives.ReadUInt32BigEndian(field) + (uint)header);
        }
        return single;
    }

    private static bool IsFont(ReadOnlySpan<byte> data, int offset)
    {
        if (offset + 12 > data.Length) return false;
        uint tag = U32(data, offset);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;
    }

    private static bool FindTable(ReadOnlySpan<byte> data, int face, ReadOnlySpan<byte> tag, long fileLength, out long offset, out int length)
    {
        offset = length = 0;
        if (fileLength < 0) fileLength = data.Length;
        if (face < 0 || face + 12 > data.Length) return false;
        int tables = U16(data, face + 4);
        for (int i = 0; i < tables; i++)
        {
            int record = face + 12 + 16 * i;
            if (record + 16 > data.Length) return false;
            if (!data.Slice(record, 4).SequenceEqual(tag)) continue;
            long at = U32(data, record + 8), size = U32(data, record + 12);
            if (at + size > fileLength || size > int.MaxValue) return false;
            (offset, length) = (at, (int)size);
            return true;
        }
        return false;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, List<(int, int)> ranges)
    {
        if (t.Length < 14) return;
        int segments = U16(t, 6) / 2;
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        if (rangeOffsets + 2 * segments > t.Length) return;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(t, ends + 2 * s), start = U16(t, starts + 2 * s);
            if (start == 0xFFFF) continue;
            int delta = U16(t, deltas + 2 * s), rangeOffset = U16(t, rangeOffsets + 2 * s);
            if (rangeOffset == 0)
            {
                // Each character maps to (c + delta) mod 65536; the one that lands on glyph 0 is missing.
                int missing = (0x10000 - delta) & 0xFFFF;
                if (missing >= start && missing <= end)
                {
                    if (missing > start) ranges.Add((start, missing - 1));
                    if (missing < end) ranges.Add((missing + 1, end));
                }
                else ranges.Add((start, end));
                continue;
            }
            // Characters looked up one by one in the glyph index array.
            for (int c = start; c <= end; c++)
            {
                int at = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                if (at + 2 > t.Length) break;
                if (U16(t, at) != 0) ranges.Add((c, c));
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, List<(int, int)> ranges)
    {
        if (t.Length < 16) return;
        long groups = U32(t, 12);
        for (long g = 0; g < groups && 16 + 12 * g + 12 <= t.Length; g++)
        {
            long start = U32(t, (int)(16 + 12 * g)), end = U32(t, (int)(20 + 12 * g));
            if (start <= 0x10FFFF && end >= start) ranges.Add(((int)start, (int)Math.Min(end, 0x10FFFF)));
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
