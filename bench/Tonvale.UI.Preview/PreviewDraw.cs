/*
 * Draws the engine's interface calls with Raylib. Shapes go straight through after their
 * rectangles and colours are converted, while text and textures first pass through two caches that
 * load a font size or upload a texture when it is first drawn. Those loads need an open window, so
 * drawing may start only after the window is created, and Dispose must run before it is closed.
 */
using System.Numerics;
using Raylib_cs;
using Tonvale.Engine.Rendering;
using EColor = Tonvale.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Tonvale.UI.Preview;

/// <summary>Just enough of a 2D drawing context on Raylib to look at the screens before the game's host draws them.</summary>
internal sealed unsafe class PreviewDraw : IDrawContext, IDisposable
{
    private readonly string _fontPath;
    /// <summary>
    /// One font per whole pixel size, because glyphs are rasterised at the size they are loaded
    /// for.
    /// </summary>
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Dictionary<Texture, Texture2D> _textures = new();
    private static readonly int[] Codepoints = MakeCodepoints();

    public PreviewDraw(string fontPath) => _fontPath = fontPath;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public void FillRect(Rect rect, EColor color) => Raylib.DrawRectangleRec(R(rect), C(color));

    public void FillRoundedRect(Rect rect, float roundness, EColor color) => Raylib.DrawRectangleRounded(R(rect), roundness, 12, C(color));

    public void DrawRectOutline(Rect rect, float thickness, EColor color) => Raylib.DrawRectangleLinesEx(R(rect), thickness, C(color));

    public void FillCircle(Vector2 center, float radius, EColor color) => Raylib.DrawCircleV(center, radius, C(color));

    public void DrawTexture(Texture texture, Rect destination, EColor tint, Rect source = default)
    {
        var tex = Upload(texture);
        // An empty source means the whole texture, measured by the Texture's own width and height.
        var src = source.IsEmpty ? new Rectangle(0, 0, texture.Width, texture.Height) : R(source);
        Raylib.DrawTexturePro(tex, src, R(destination), Vector2.Zero, 0f, C(tint));
    }

    /// <summary>When set, every text drawn is listed here with where and how big.</summary>
    public List<string>? Log { get; set; }

    public void DrawText(string text, Vector2 position, float size, EColor color, TextAlign align = TextAlign.Left)
    {
        // Logs the position as the caller gave it, before alignment moves it, with line breaks
        // shown as "|" to keep one entry on one line.
        Log?.Add($"{text.Replace("\n", "|")} at {position.X:0},{position.Y:0} size {size:0} colour {color.R:0.00},{color.G:0.00},{color.B:0.00},{color.A:0.00}");
        var font = FontFor(size);
        if (align != TextAlign.Left)
        {
            // Text 100 wide at x = 400 starts at 350 when centred and at 300 when right-aligned.
            // Text of several lines moves as one block by its widest line. The spacing of 0 must
            // match the draw call below, or aligned text drifts.
            float w = Raylib.MeasureTextEx(font, text, size, 0).X;
            position.X -= align == TextAlign.Center ? w / 2 : w;
        }
        Raylib.DrawTextEx(font, text, position, size, 0, C(color));
    }

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(FontFor(size), text, size, 0);

    private Font FontFor(float size)
    {
        // Size 17.6 uses the 18 pixel font; sizes under 8 share the 8 pixel one and are scaled
        // down when drawn.
        int px = Math.Max(8, (int)MathF.Round(size));
        if (_fonts.TryGetValue(px, out var f)) return f;
        f = Raylib.LoadFontEx(_fontPath, px, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[px] = f;
        return f;
    }

    /// <summary>
    /// Uploads on first use and returns the cached copy after that, so later changes to the same
    /// Texture's pixels or Repeat flag don't show.
    /// </summary>
    private Texture2D Upload(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var t)) return t;
        if (texture.Pixels is { } pixels)
        {
            // The array is pinned only for the upload, which copies it to the graphics card. The
            // image must not be passed to UnloadImage, since its memory belongs to the managed
            // array. Pixels must hold 4 bytes each.
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            t = Raylib.LoadTexture(texture.Path ?? "");
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[texture] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
    }

    private static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor C(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// Clamps before the cast, so 1.2 becomes 306 and then 255 instead of wrapping round.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Lists the characters loaded into each font: 95 of ASCII, 96 of Latin-1 and four punctuation
    /// marks. Text using others needs them added here, or it draws a fallback glyph.
    /// </summary>
    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2026, 0x2013, 0x2014, 0x2019]);
        return list.ToArray();
    }
}
