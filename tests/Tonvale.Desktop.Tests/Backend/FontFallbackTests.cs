/*
 * Checks how characters the bundled font lacks get a font from the system. OpenTypeFile reads
 * faces, outlines, metrics and coverage straight from font bytes; SystemFonts works on a list of
 * faces, taken from fontconfig's output or from folders, and Find picks one that covers a
 * character. The bundled font also serves as test data: whole, cut short, damaged, or wrapped by
 * Collection into a file with several faces. Bad input must lead to null, -1 or a shorter list
 * rather than an exception.
 */
using System.Buffers.Binary;
using Tonvale.Desktop.Backend;
using Tonvale.Desktop.Backend.Fonts;
using Tonvale.Engine;

namespace Tonvale.Desktop.Tests.Backend;

public class FontFallbackTests
{
    /// <summary>
    /// Shared by the tests, so it must not be written to; the slice and the clone below are copies.
    /// </summary>
    private static readonly byte[] Bundled = File.ReadAllBytes(FontText.DefaultPath);

    [Theory]
    [InlineData('A', true)]
    [InlineData('é', true)]
    [InlineData('ש', true)]      // Hebrew letters are in the bundled font, beyond its first atlas
    [InlineData('…', true)]
    [InlineData(0x25A1, true)]   // the box drawn where no font has a character
    [InlineData('中', false)]
    [InlineData(0x1F3B8, false)] // 🎸
    public void BundledFont_SaysWhichCharactersItHas(int codepoint, bool has)
    {
        int face = OpenTypeFile.FaceOffset(Bundled, 0);
        Assert.Equal(0, face);
        Assert.True(OpenTypeFile.HasOutlines(Bundled, face));
        Assert.Equal(has, OpenTypeFile.Coverage(Bundled, face)!.Contains(codepoint));
        // The box has to be among the characters that FontText.Codepoints lists too, not just in
        // the font file.
        if (codepoint == FontText.Box) Assert.Contains(codepoint, FontText.Codepoints());
    }

    [Fact]
    public void Collection_EachFaceIsFound_AndOneTakenOutIsAFontOfItsOwn()
    {
        byte[] collection = Collection(Bundled, faces: 2);
        var expected = OpenTypeFile.Coverage(Bundled, 0)!;
        for (int index = 0; index < 2; index++)
        {
            int face = OpenTypeFile.FaceOffset(collection, index);
            // Faces in a collection lie after its header, here 12 + 4 * 2 = 20 bytes, while a font
            // of its own starts at 0.
            Assert.True(face > 0);
            Assert.True(OpenTypeFile.HasOutlines(collection, face));
            Assert.True(OpenTypeFile.Coverage(collection, face)!.Contains('ש'));

            byte[] single = OpenTypeFile.SingleFace(collection, index)!;
            Assert.Equal(0, OpenTypeFile.FaceOffset(single, 0));
            var coverage = OpenTypeFile.Coverage(single, 0)!;
            Assert.Equal(expected.RangeCount, coverage.RangeCount);
            Assert.Equal(OpenTypeFile.Metrics(Bundled, 0), OpenTypeFile.Metrics(single, 0));
        }
        Assert.Equal(-1, OpenTypeFile.FaceOffset(collection, 2));
        Assert.Null(OpenTypeFile.SingleFace(collection, 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    [InlineData(5000)]
    [InlineData(-1)] // the whole file, its character map's length field made huge
    public void DamagedFont_GivesNothing_NeverAnException(int keep)
    {
        byte[] data = keep >= 0 ? Bundled[..keep] : (byte[])Bundled.Clone();
        if (keep < 0)
        {
            // The table directory starts at byte 12 with 16 bytes a table: tag, checksum, offset
            // and, at byte 12 of the record, the length.
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < tables; i++)
                if (data.AsSpan(12 + 16 * i, 4).SequenceEqual("cmap"u8))
                    BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 16 * i + 12), uint.MaxValue);
        }
        int face = OpenTypeFile.FaceOffset(data, 0);
        if (face >= 0) Assert.Null(OpenTypeFile.Coverage(data, face));
        // The results are ignored since just returning is the check; with no face found (-1),
        // offset 0 is tried anyway.
        OpenTypeFile.HasOutlines(data, Math.Max(face, 0));
        OpenTypeFile.Metrics(data, Math.Max(face, 0));
    }

    [Fact]
    public void FontconfigList_KeepsOutlineFontsInItsOrder_AndDropsColourBitmapsType1AndRepeats()
    {
        string output = string.Join('\n',
            "/f/NotoColorEmoji.ttf\t0\tTrue\tTrue\tTrue Type\t20 23 2a 30-39 1f300-1f5ff",
            "/f/Dejavu.ttf\t0\tTrue\tFalse\tTrueType\t20-7e a0-17f 5d0-5ea",
            "/f/Symbols.pfb\t0\tTrue\tFalse\tType 1\t20-7e 391-3a9",
            "/f/fixed.pcf.gz\t0\tFalse\tFalse\tPCF\t20-7e",
            "/f/NotoSansCJK.ttc\t2\tTrue\tFalse\tCFF\t20-7e 3000-303f 4e00-9fff ac00-d7a3",
            "/f/NotoSansCJK.ttc\t2\tTrue\tFalse\tCFF\t20-7e",
            "/f/Broken.ttf\t0\tTrue\tFalse\tTrueType\tnot-hex",
            "garbage line");
        // Two lines survive: the emoji font is in colour, Symbols is Type 1, fixed has no
        // outlines, Broken's coverage isn't hex and the last line has no fields. The second
        // NotoSansCJK line repeats path and index, and as it covers just 20-7e, finding 中 below
        // shows that the first was kept.
        var faces = SystemFonts.ParseFontconfig(output);
        Assert.Equal([("/f/Dejavu.ttf", 0), ("/f/NotoSansCJK.ttc", 2)], faces.Select(f => (f.Path, f.Index)));
        Assert.True(faces[1].Coverage.Contains('中'));
        Assert.True(faces[1].Coverage.Contains('한'));
        Assert.False(faces[1].Coverage.Contains(0x1F3B8));

        var fonts = new SystemFonts(new MemoryLog(), () => faces);
        Assert.Equal("/f/Dejavu.ttf", fonts.Find('ש')!.Path);
        Assert.Equal("/f/NotoSansCJK.ttc", fonts.Find('中')!.Path);
        // This character lies in 1f300-1f5ff, which just the dropped emoji font covers.
        Assert.Null(fonts.Find(0x1F3B8));
    }

    [Fact]
    public void NoFontsAtAll_FindsNothing_AndSaysWhy()
    {
        var log = new MemoryLog();
        var fonts = new SystemFonts(log, () => throw new IOException("no font folder"));
        Assert.Null(fonts.Find('中'));
        Assert.Contains(log.Lines, l => l.Contains("no font folder"));
    }

    [Fact]
    public void FontFolder_ReadsEachOutlineFace_AndPassesOverWhatIsNotAFont()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tonvale-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "sub", "b.ttc"), Collection(Bundled, faces: 2));
            File.WriteAllBytes(Path.Combine(folder, "a.ttf"), Bundled);
            File.WriteAllText(Path.Combine(folder, "c.ttf"), "not a font at all");
            File.WriteAllText(Path.Combine(folder, "readme.txt"), "hello");
            // c.ttf has a font's ending but not its content, and the second folder doesn't exist;
            // both must be passed over without an error.
            var faces = SystemFonts.FromFolders([folder, Path.Combine(folder, "missing")]);
            Assert.Equal(["a.ttf:0", "b.ttc:0", "b.ttc:1"], faces.Select(f => Path.GetFileName(f.Path) + ":" + f.Index));
            Assert.All(faces, f => Assert.True(f.Coverage.Contains('ש')));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // A collection whose faces all share the one font's tables: a header, then the font with its table
    // offsets moved by the header's length.
    private static byte[] Collection(byte[] font, int faces)
    {
        // Tag, version and face count take 4 bytes each, followed by a 4-byte offset for each
        // face.
        int header = 12 + 4 * faces;
        var data = new byte[header + font.Length];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), (uint)faces);
        for (int i = 0; i < faces; i++) BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 4 * i), (uint)header);
        font.CopyTo(data, header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // The offset field is 8 bytes into the record. Offsets count from the start of the
            // file, not of the face, so with two faces a table at 300 must now say 320.
            var field = data.AsSpan(header + 12 + 16 * i + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(field, BinaryPrimitives.ReadUInt32BigEndian(field) + (uint)header);
        }
        return data;
    }
}
