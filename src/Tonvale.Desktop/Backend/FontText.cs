using System.Numerics;
using System.Text;
using Raylib_cs;
using Tonvale.Desktop.Backend.Fonts;
using Tonvale.Engine;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Text in the bundled font at one large base size, drawn scaled with a filtered texture. Characters the
/// bundled font's first atlas lacks come from more atlases made when they are first drawn: the bundled
/// font's other glyphs, then system fonts that have them (CJK, Hebrew, Arabic, symbols), and a box only
/// where no font has one. An atlas is made again only when new characters of its font appear, so a text
/// drawn every frame costs a table look-up per character and allocates nothing. Each character is drawn
/// as it stands, left to right: right-to-left text is not reordered and Arabic letters are not joined.
/// </summary>
internal sealed unsafe class FontText : IDisposable
{
    /// <summary>Glyph size the atlas is rendered at; smaller text is scaled down from it.</summary>
    public const int BaseSize = 64;

    /// <summary>Drawn where no font has the character.</summary>
    public const int Box = 0x25A1;

    public static readonly string DefaultPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    private sealed class Face(string path, int index)
    {
        public readonly string Path = path;
        public readonly int Index = index;
        public Font Font;
        public bool Loaded;
        /// <summary>Drawn at this times the asked size, so that its letters match the bundled font's.</summary>
        public float SizeScale = 1f;
        /// <summary>Moved down by this times the asked size, so that its baseline meets the bundled font's.</summary>
        public float Drop;
        public readonly List<int> Codepoints = new();
        /// <summary>Characters were given to this face since its atlas was made.</summary>
        public bool Stale;
        /// <summary>The font file (its one face) as raylib is given it.</summary>
        public byte[]? Data;
    }

    private readonly ILog _log;
    private readonly string _path;
    private readonly bool _owned;
    private readonly List<Face> _faces = new();
    // Which face draws a character: an index into _faces, or -1 for the box.
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly CodepointSet? _bundled;
    private readonly (int Em, int Ascent, int Descent)? _baseMetrics;
    private readonly SystemFonts? _system;
    private byte[] _utf8 = new byte[256];

    public FontText(ILog log, string? path = null, SystemFonts? system = null)
    {
        _log = log;
        _path = path ??= DefaultPath;
        Font baseFont = default;
        if (File.Exists(path))
        {
            int[] codepoints = Codepoints();
            baseFont = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            _owned = baseFont.Texture.Id != 0 && baseFont.GlyphCount > 0;
            if (_owned) foreach (int c in codepoints) _faceOf[c] = 0;
        }
        if (_owned)
        {
            Smooth(ref baseFont);
            (_bundled, _baseMetrics) = ReadCoverage(path);
            _system = system ?? new SystemFonts(log);
        }
        else
        {
            log.Warning($"The font {path} could not be loaded; text uses raylib's built-in font");
            baseFont = Raylib.GetFontDefault();
        }
        _faces.Add(new Face(path, 0) { Font = baseFont, Loaded = _owned });
    }

    public Font Font => _faces[0].Font;

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        if (OneFace(text)) return MeasureRun(_faces[0].Font, text.AsSpan(), false, size);
        float width = 0;
        for (int at = 0; at < text.Length;)
        {
            int face = NextRun(text, ref at, out int start);
            width += MeasureRun(FontOf(face), text.AsSpan(start, at - start), face < 0, size * ScaleOf(face)).X;
        }
        return new Vector2(width, size);
    }

    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        if (text.Length == 0) return;
        if (OneFace(text))
        {
            fixed (byte* p = Encode(text.AsSpan(), false)) Raylib.DrawTextEx(_faces[0].Font, (sbyte*)p, topLeft, size, Spacing(size), color);
            return;
        }
        for (int at = 0; at < text.Length;)
        {
            int face = NextRun(text, ref at, out int start);
            var run = text.AsSpan(start, at - start);
            var font = FontOf(face);
            float runSize = size * ScaleOf(face);
            var origin = face > 0 ? topLeft with { Y = topLeft.Y + size * _faces[face].Drop } : topLeft;
            fixed (byte* p = Encode(run, face < 0)) Raylib.DrawTextEx(font, (sbyte*)p, origin, runSize, Spacing(runSize), color);
            topLeft.X += MeasureRun(font, run, face < 0, runSize).X;
        }
    }

    public void Dispose()
    {
        foreach (var face in _faces)
            if (face.Loaded) Raylib.UnloadFont(face.Font);
    }

    /// <summary>Latin-1 and the punctuation and symbols song titles and our screens use: the first atlas.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        foreach (int c in "ŒœŠšŸŽžƒ–—‘’‚“”„†‡•…‰‹›€™←↑→↓★☆♪♫✓✔✕✖□")
            list.Add(c);
        return list.ToArray();
    }

    // True when the first atlas draws the whole text; otherwise new characters have found their faces and
    // the atlases that gained characters are made again before the text is drawn.
    private bool OneFace(string text)
    {
        if (!_owned) return true;
        bool one = true;
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c >= 0x20 && c < 0x7F) { i++; continue; }
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
            i += used;
            if (FaceFor(rune.Value) != 0) one = false;
        }
        if (!one) MakeStaleAtlases();
        return one;
    }

    // The next run of characters drawn by one face, from 'at'; returns the face (-1: boxes).
    private int NextRun(string text, ref int at, out int start)
    {
        start = at;
        int face = int.MinValue;
        while (at < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(at), out var rune, out int used);
            int f = FaceFor(rune.Value);
            if (face != int.MinValue && f != face) break;
            face = f;
            at += used;
        }
        return face;
    }

    private float ScaleOf(int face) => face > 0 ? _faces[face].SizeScale : 1f;

    private Font FontOf(int face) => face < 0 ? _faces[0].Font : _faces[face].Font;

    private int FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out int face)) return face;
        face = Choose(codepoint);
        // Asked again next time while the system's fonts are still being listed.
        if (face < 0 && _system is { IsReady: false }) return face;
        _faceOf[codepoint] = face;
        if (face > 0)
        {
            _faces[face].Codepoints.Add(codepoint);
            _faces[face].Stale = true;
        }
        return face;
    }

    private int Choose(int codepoint)
    {
        if (_bundled?.Contains(codepoint) == true) return FaceIndex(_path, 0);
        return _system?.Find(codepoint) is { } found ? FaceIndex(found.Path, found.Index) : -1;
    }

    private int FaceIndex(string path, int index)
    {
        // The bundled font's other glyphs are a face of their own (index 1), apart from its first atlas.
        for (int i = 1; i < _faces.Count; i++)
            if (_faces[i].Path == path && _faces[i].Index == index) return i;
        _faces.Add(new Face(path, index));
        return _faces.Count - 1;
    }

    private void MakeStaleAtlases()
    {
        for (int i = 1; i < _faces.Count; i++)
        {
            var face = _faces[i];
            if (!face.Stale) continue;
            face.Stale = false;
            var made = Load(face);
            if (face.Loaded) Raylib.UnloadFont(face.Font);
            face.Loaded = made is not null;
            if (made is { } font)
            {
                face.Font = font;
                continue;
            }
            // A font that would not load draws boxes, and is asked for nothing more.
            _log.Warning($"Fonts: {face.Path} could not be loaded; its characters show as boxes");
            face.Font = _faces[0].Font;
            foreach (int c in face.Codepoints) _faceOf[c] = -1;
        }
    }

    private Font? Load(Face face)
    {
        try
        {
            int[] codepoints = WithRoom(face.Codepoints);
            Font font;
            if (face.Path == _path && face.Index == 0) font = Raylib.LoadFontEx(face.Path, BaseSize, codepoints, codepoints.Length);
            else
            {
                // Kept while the face is in use: reading a large font again (20 MB for CJK) for every new
                // character would hold the frame up for tens of milliseconds each time.
                if (face.Data is null)
                {
                    face.Data = OpenTypeFile.SingleFace(File.ReadAllBytes(face.Path), face.Index);
                    if (face.Data is null) return null;
                    Match(face, face.Data);
                }
                font = Raylib.LoadFontFromMemory(".ttf", face.Data, BaseSize, codepoints, codepoints.Length);
            }
            if (font.Texture.Id == 0 || font.GlyphCount == 0) return null;
            Smooth(ref font);
            _log.Info($"Fonts: {codepoints.Length} characters from {System.IO.Path.GetFileName(face.Path)} ({face.Index})");
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // raylib sizes an atlas from its glyphs' area, tightly: the last row can fall off the bottom. Letters and
    // digits after the face's own characters (never drawn from this atlas) take that fall.
    private static int[] WithRoom(List<int> codepoints)
    {
        var set = new List<int>(codepoints);
        int wanted = Math.Max(40, codepoints.Count + 16);
        for (int c = '0'; c <= 'z' && set.Count < wanted; c++)
            if (char.IsAsciiLetterOrDigit((char)c) && !set.Contains(c)) set.Add(c);
        return set.ToArray();
    }

    private static (CodepointSet?, (int, int, int)?) ReadCoverage(string path)
    {
        try
        {
            byte[] data = File.ReadAllBytes(path);
            int face = OpenTypeFile.FaceOffset(data, 0);
            return face < 0 ? (null, null) : (OpenTypeFile.Coverage(data, face), OpenTypeFile.Metrics(data, face));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null);
        }
    }

    // raylib sizes a font by its line (ascent to descent), not by its em: a font with a taller line draws
    // smaller letters at the same size. Scaling by the ratio of the two lines, and lowering by the
    // difference of the baselines, sets the stand-in's letters on the bundled font's line at its size.
    private void Match(Face face, ReadOnlySpan<byte> data)
    {
        int offset = OpenTypeFile.FaceOffset(data, 0);
        if (_baseMetrics is not { } b || offset < 0 || OpenTypeFile.Metrics(data, offset) is not { } f) return;
        float baseLine = (b.Ascent - b.Descent) / (float)b.Em, line = (f.Ascent - f.Descent) / (float)f.Em;
        face.SizeScale = line / baseLine;
        float baseAscent = b.Ascent / (float)(b.Ascent - b.Descent);
        float ascent = f.Ascent / (float)(f.Ascent - f.Descent) * face.SizeScale;
        face.Drop = baseAscent - ascent;
    }

    private static void Smooth(ref Font font)
    {
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        ForgetGlyphImages(font);
    }

    // raylib keeps every glyph's own picture beside the atlas (for drawing text into images, which we never
    // do): half a megabyte for the first atlas alone. Drawing and measuring use the atlas and the glyphs'
    // rectangles and advances only; unloading the font later frees a null picture, which is harmless.
    private static void ForgetGlyphImages(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref GlyphInfo glyph = ref font.Glyphs[i];
            if (glyph.Image.Data == null) continue;
            Raylib.UnloadImage(glyph.Image);
            glyph.Image = default;
        }
    }

    private Vector2 MeasureRun(Font font, ReadOnlySpan<char> run, bool boxes, float size)
    {
        fixed (byte* p = Encode(run, boxes)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    // raylib's built-in font needs a little room between glyphs; a TTF's advances already have it.
    private float Spacing(float size) => _owned ? 0 : size / 10;

    // UTF-8 with a closing zero in the reused buffer; a run of boxes is one box per character.
    private byte[] Encode(ReadOnlySpan<char> text, bool boxes)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8.Length) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int length;
        if (!boxes) length = Encoding.UTF8.GetBytes(text, _utf8);
        else
        {
            length = 0;
            foreach (var _ in text.EnumerateRunes())
            {
                // U+25A1 in UTF-8.
                _utf8[length++] = 0xE2; _utf8[length++] = 0x96; _utf8[length++] = 0xA1;
            }
        }
        _utf8[length] = 0;
        return _utf8;
    }
}
