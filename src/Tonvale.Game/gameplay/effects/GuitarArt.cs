using Tonvale.Engine.Rendering;

namespace Tonvale.Game.Gameplay.Effects;

/// <summary>
/// The guitar's pictures, painted in code once at scene build: the neck wood with its frets, the fade
/// into the distance, the note gems, the button rings, soft glows and the key letters.
/// </summary>
public static class GuitarArt
{
    /// <summary>Frets in one texture repeat of the neck: one per beat of the six shown.</summary>
    public const int FretsPerRepeat = 6;

    /// <summary>
    /// Rosewood with frets across it and inlay dots, tiling along the neck. <paramref name="fretPhase"/>
    /// (0 to 1 of a fret spacing) shifts the frets so that they cross the strike line on the beat.
    /// </summary>
    public static Texture Neck(float fretPhase, int width = 128, int height = 384)
    {
        var px = new byte[width * height * 4];
        var rng = new Random(7);
        float fretSpacing = height / (float)FretsPerRepeat;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float u = x / (float)(width - 1);
                // Dark wood with a long grain that runs along the neck.
                float grain = 0.5f + 0.5f * MathF.Sin(u * 61f + MathF.Sin(u * 9f) * 2.2f);
                float n = (float)rng.NextDouble() * 0.06f;
                float r = 0.20f + 0.07f * grain + n, g = 0.11f + 0.04f * grain + n * 0.6f, b = 0.07f + 0.02f * grain + n * 0.4f;
                // Brighter down the middle, darker at the binding: a lit neck.
                float light = 1f - 0.55f * MathF.Pow(MathF.Abs(u - 0.5f) * 2f, 2.2f);
                r *= light; g *= light; b *= light;
                if (u < 0.025f || u > 0.975f) { r = 0.85f; g = 0.82f; b = 0.72f; }

                float pos = (y + fretPhase * fretSpacing) % fretSpacing;
                float d = MathF.Min(pos, fretSpacing - pos);
                if (d < 2.2f)
                {
                    // Nickel fret wire, brightest along its crown.
                    float f = 1f - d / 2.2f;
                    r = Lerp(r, 0.92f, f); g = Lerp(g, 0.90f, f); b = Lerp(b, 0.86f, f);
                }
                else if (d < 4.5f)
                {
                    float s = 0.75f + 0.25f * (d - 2.2f) / 2.3f;
                    r *= s; g *= s; b *= s;
                }
                // An inlay dot halfway between every second pair of frets.
                int fretIndex = (int)((y + fretPhase * fretSpacing) / fretSpacing);
                if (fretIndex % 2 == 1)
                {
                    float dy = pos - fretSpacing * 0.5f, dx = (u - 0.5f) * width;
                    float dist = MathF.Sqrt(dx * dx + dy * dy);
                    if (dist < 7f) { float f = Math.Clamp(7f - dist, 0f, 1f); r = Lerp(r, 0.88f, f); g = Lerp(g, 0.86f, f); b = Lerp(b, 0.80f, f); }
                }
                Put(px, width, x, y, r, g, b, 1f);
            }
        }
        return Texture.FromPixels("neck", width, height, px, repeat: true);
    }

    /// <summary>Transparent near the player, the background colour far away (top row = far end).</summary>
    public static Texture DistanceFade(Color background, int height = 128)
    {
        const int width = 4;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float far = 1f - y / (float)(height - 1);
            float a = Math.Clamp((far - 0.45f) / 0.55f, 0f, 1f);
            a = a * a * (3f - 2f * a);
            for (int x = 0; x < width; x++) Put(px, width, x, y, background.R, background.G, background.B, a);
        }
        return Texture.FromPixels("neck-fade", width, height, px);
    }

    /// <summary>A round gem in the string's colour with a white rim and a highlight; each string its own.</summary>
    public static Texture NoteGem(string name, Color color, int stringIndex, int size = 64)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 1f) { Put(px, size, x, y, 0, 0, 0, 0); continue; }
                float edge = Math.Clamp((1f - d) * size * 0.5f, 0f, 1f);
                float r, g, b;
                if (d > 0.82f) { r = g = b = 0.95f; }
                else if (d > 0.74f) { r = color.R * 0.35f; g = color.G * 0.35f; b = color.B * 0.35f; }
                else
                {
                    float shade = 0.65f + 0.35f * (1f - d / 0.74f) - 0.25f * dy;
                    r = color.R * shade; g = color.G * shade; b = color.B * shade;
                    if (InCentreMark(stringIndex, dx, dy)) { r = Lerp(r, 1f, 0.55f); g = Lerp(g, 1f, 0.55f); b = Lerp(b, 1f, 0.55f); }
                }
                // Specular highlight at the top left.
                float hx = dx + 0.32f, hy = dy + 0.38f;
                float h = Math.Clamp(1f - MathF.Sqrt(hx * hx + hy * hy) / 0.28f, 0f, 1f);
                r = Lerp(r, 1f, h * 0.85f); g = Lerp(g, 1f, h * 0.85f); b = Lerp(b, 1f, h * 0.85f);
                Put(px, size, x, y, r, g, b, edge);
            }
        }
        return Texture.FromPixels(name, size, size, px);
    }

    /// <summary>A ring for a string button; tinted by the string's colour when drawn.</summary>
    public static Texture Ring(int size = 64)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float ring = Math.Clamp(1f - MathF.Abs(d - 0.8f) / 0.14f, 0f, 1f);
                float inner = d < 0.66f ? 0.28f * (1f - d / 0.66f) + 0.12f : 0f;
                float a = MathF.Max(ring, inner);
                float white = ring * ring;
                Put(px, size, x, y, 0.55f + 0.45f * white, 0.55f + 0.45f * white, 0.55f + 0.45f * white, a);
            }
        }
        return Texture.FromPixels("button-ring", size, size, px);
    }

    /// <summary>A soft round spot, white, for glows and flame particles.</summary>
    public static Texture SoftDot(int size = 32)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = Math.Clamp(MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                float a = (1f - d) * (1f - d);
                Put(px, size, x, y, 1f, 1f, 1f, a);
            }
        }
        return Texture.FromPixels("soft-dot", size, size, px);
    }

    /// <summary>A band bright in its middle and soft at both sides, for hold trails and the strike line.</summary>
    public static Texture SoftBand(int width = 32)
    {
        const int height = 4;
        var px = new byte[width * height * 4];
        for (int x = 0; x < width; x++)
        {
            float u = Math.Abs(x / (float)(width - 1) * 2f - 1f);
            float a = MathF.Pow(1f - u, 1.6f);
            for (int y = 0; y < height; y++) Put(px, width, x, y, 1f, 1f, 1f, a);
        }
        return Texture.FromPixels("soft-band", width, height, px);
    }

    /// <summary>A key's letter, white on a dark rounded plate, for the label in front of its button.</summary>
    public static Texture KeyLetter(char letter, int scale = 6)
    {
        var glyph = Glyph(letter);
        int w = (5 + 4) * scale, h = (7 + 4) * scale;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int gx = x / scale - 2, gy = y / scale - 2;
                bool on = gx is >= 0 and < 5 && gy is >= 0 and < 7 && glyph[gy][gx] == '#';
                float ex = MathF.Min(x, w - 1 - x) / (float)scale, ey = MathF.Min(y, h - 1 - y) / (float)scale;
                float plate = Math.Clamp(MathF.Min(ex, ey), 0f, 1f) * 0.75f;
                if (on) Put(px, w, x, y, 1f, 1f, 1f, 1f);
                else Put(px, w, x, y, 0.05f, 0.05f, 0.07f, plate);
            }
        }
        return Texture.FromPixels("key-" + letter, w, h, px);
    }

    private static bool InCentreMark(int stringIndex, float dx, float dy)
    {
        // A small mark of its own on each string's gem: dot, bar, ring, cross, diamond.
        float d = MathF.Sqrt(dx * dx + dy * dy);
        return stringIndex switch
        {
            0 => d < 0.2f,
            1 => MathF.Abs(dy) < 0.09f && MathF.Abs(dx) < 0.38f,
            2 => MathF.Abs(d - 0.3f) < 0.07f,
            3 => (MathF.Abs(dx) < 0.08f || MathF.Abs(dy) < 0.08f) && d < 0.36f,
            _ => MathF.Abs(dx) + MathF.Abs(dy) < 0.3f,
        };
    }

    private static string[] Glyph(char c) => c switch
    {
        'D' => ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        'F' => ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        'J' => ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        'K' => ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        'L' => ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        _ => [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void Put(byte[] px, int width, int x, int y, float r, float g, float b, float a)
    {
        int i = (y * width + x) * 4;
        px[i] = ToByte(r);
        px[i + 1] = ToByte(g);
        px[i + 2] = ToByte(b);
        px[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
