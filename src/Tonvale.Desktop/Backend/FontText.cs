using System.Numerics;
using System.Text;
using Raylib_cs;
using Tonvale.Engine;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// The bundled font at one large base size, drawn scaled with a filtered texture, and text encoded into a
/// reused buffer so drawing text each frame allocates nothing.
/// </summary>
internal sealed unsafe class FontText : IDisposable
{
    /// <summary>Glyph size the atlas is rendered at; smaller text is scaled down from it.</summary>
    public const int BaseSize = 64;

    public static readonly string DefaultPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    private byte[] _utf8 = new byte[256];
    private readonly bool _owned;

    public FontText(ILog log, string? path = null)
    {
        path ??= DefaultPath;
        if (File.Exists(path))
        {
            int[] codepoints = Codepoints();
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            _owned = Font.Texture.Id != 0 && Font.GlyphCount > 0;
        }
        if (_owned)
        {
            Raylib.GenTextureMipmaps(ref Font.Texture);
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            log.Warning($"The font {path} could not be loaded; text uses raylib's built-in font");
            Font = Raylib.GetFontDefault();
        }
    }

    public Font Font;

    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        if (text.Length == 0) return;
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(Font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }

    // raylib's built-in font needs a little room between glyphs; a TTF's advances already have it.
    private float Spacing(float size) => _owned ? 0 : size / 10;

    private byte[] Encode(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8.Length) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8;
    }

    /// <summary>Latin-1 and the punctuation and symbols song titles and our screens use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        foreach (int c in "ŒœŠšŸŽžƒ–—‘’‚“”„†‡•…‰‹›€™←↑→↓★☆♪♫✓✔✕✖")
            list.Add(c);
        return list.ToArray();
    }
}
