using Tonvale.Engine.Rendering;

namespace Tonvale.Game.Gameplay.Effects;

/// <summary>
/// The guitar's pictures, painted in code once at scene build: the neck wood with its frets, the fade
/// into the distance, the note gems, the string buttons and soft glows (the key letters are the other
/// half of the class).
/// </summary>
public static partial class GuitarArt
{
    /// <summary>Frets in one texture repeat of the neck: one per beat of the six shown.</summary>
    public const int FretsPerRepeat = 6;


    /// <summary>
    /// Rosewood with frets across it and a pale binding, tiling along the neck. <paramref name="fretPhase"/>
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
                // Pale binding at both edges, with a dark line inside it.
                float edge = MathF.Min(u, 1f - u);
                if (edge < 0.018f) { r = 0.80f; g = 0.77f; b = 0.68f; }
                else if (edge < 0.03f) { r *= 0.35f; g *= 0.35f; b *= 0.35f; }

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
                Put(px, width, x, y, r, g, b, 1f);
            }
        }
        return Texture.FromPixels("neck", width, height, px, repeat: true);
    }

    /// <summary>
    /// Transparent near the player, the background colour at the far end (top row). The fade begins
    /// <paramref name="start"/> of the way from the near end and is whole a little before the end.
    /// </summary>
    public static Texture DistanceFade(Color background, float start, int height = 128)
    {
        const int width = 4;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float a = FadeAt(1f - y / (float)(height - 1), start);
            for (int x = 0; x < width; x++) Put(px, width, x, y, background.R, background.G, background.B, a);
        }
        return Texture.FromPixels("neck-fade", width, height, px);
    }

    /// <summary>
    /// How far faded a point <paramref name="along"/> the neck is (0 near, 1 far). It rises quickly at
    /// first: the far neck is short on the screen.
    /// </summary>
    public static float FadeAt(float along, float start) =>
        MathF.Pow(Math.Clamp((along - start) / (0.96f - start), 0f, 1f), 0.6f);

    /// <summary>Width over height of a note gem's picture.</summary>
    public const float NoteGemAspect = 96f / 60f;

    /// <summary>
    /// A note gem: a round puck in the string's colour seen from a little above, its top face with a
    /// white rim, a highlight and a mark of its own for each string, over a darker side.
    /// </summary>
    public static Texture NoteGem(string name, Color color, int stringIndex, int width = 96, int height = 60)
    {
        var px = new byte[width * height * 4];
        float cx = (width - 1) / 2f, rx = width / 2f - 1.5f;
        float ry = height * 0.36f, cy = ry + 1.5f;
        float side = height - 3f - 2f * ry;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float dx = (x - cx) / rx, dy = (y - cy) / ry;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The side: the lower half of the face's rim swept down by the puck's thickness.
                float dyLow = (y - cy - Math.Clamp(y - cy, 0f, side)) / ry;
                float dLow = MathF.Sqrt(dx * dx + dyLow * dyLow);
                float faceAlpha = Math.Clamp((1f - d) * rx, 0f, 1f);
                float sideAlpha = y >= cy ? Math.Clamp((1f - dLow) * rx, 0f, 1f) : 0f;
                float r, g, b;
                if (faceAlpha <= 0f && sideAlpha <= 0f) { Put(px, width, x, y, 0, 0, 0, 0); continue; }
                if (faceAlpha > 0f)
                {
                    if (d > 0.84f) { r = g = b = 0.96f; }
                    else if (d > 0.76f) { r = color.R * 0.35f; g = color.G * 0.35f; b = color.B * 0.35f; }
                    else
                    {
                        float shade = 0.7f + 0.3f * (1f - d / 0.76f) - 0.2f * dy;
                        r = color.R * shade; g = color.G * shade; b = color.B * shade;
                        if (InCentreMark(stringIndex, dx, dy)) { r = Lerp(r, 1f, 0.6f); g = Lerp(g, 1f, 0.6f); b = Lerp(b, 1f, 0.6f); }
                    }
                    // Specular highlight at the top left of the face.
                    float hx = dx + 0.38f, hy = dy + 0.42f;
                    float h = Math.Clamp(1f - MathF.Sqrt(hx * hx + hy * hy) / 0.3f, 0f, 1f);
                    r = Lerp(r, 1f, h * 0.8f); g = Lerp(g, 1f, h * 0.8f); b = Lerp(b, 1f, h * 0.8f);
                }
                else
                {
                    // Darker towards the bottom and the two ends, like a rounded side in light from above.
                    float down = Math.Clamp((y - cy) / (ry + side), 0f, 1f);
                    float shade = (0.55f - 0.3f * down) * (1f - 0.35f * dx * dx);
                    r = color.R * shade; g = color.G * shade; b = color.B * shade;
                }
                Put(px, width, x, y, r, g, b, MathF.Max(faceAlpha, sideAlpha));
            }
        }
        return Texture.FromPixels(name, width, height, px);
    }

    /// <summary>
    /// A string button: a thick ring, white so the string's colour tints it, round a dark well, with a
    /// thin bright rim on its outer edge.
    /// </summary>
    public static Texture Ring(int size = 96)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        float pixel = 1f / c;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float outside = Math.Clamp((d - 0.97f) / pixel, 0f, 1f);
                float r, g, b, a;
                if (d < 0.62f)
                {
                    // The well: dark, a little lighter towards its middle.
                    float v = 0.10f + 0.10f * (1f - d / 0.62f);
                    r = g = b = v;
                    a = 0.78f;
                }
                else
                {
                    float band = (d - 0.62f) / 0.35f;
                    // Rounded like a bevel: brightest at the middle of the band.
                    float v = 0.62f + 0.38f * MathF.Sin(Math.Clamp(band, 0f, 1f) * MathF.PI);
                    if (d > 0.92f) v = 1f;
                    r = g = b = v;
                    a = 1f;
                }
                Put(px, size, x, y, r, g, b, a * (1f - outside));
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

    /// <summary>
    /// A band soft at both sides that fades out towards its far end (top row) as the neck does, for the
    /// strings, the neck's edges and the glow round it.
    /// </summary>
    public static Texture LaneGlow(float fadeStart, int width = 32, int height = 64)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            float keep = 1f - FadeAt(1f - y / (float)(height - 1), fadeStart);
            for (int x = 0; x < width; x++)
            {
                float u = Math.Abs(x / (float)(width - 1) * 2f - 1f);
                Put(px, width, x, y, 1f, 1f, 1f, MathF.Pow(1f - u, 1.6f) * keep);
            }
        }
        return Texture.FromPixels("lane-glow", width, height, px);
    }

    /// <summary>A band even across its middle and soft at its sides, for hold trails.</summary>
    public static Texture TrailBand(int width = 32)
    {
        const int height = 4;
        var px = new byte[width * height * 4];
        for (int x = 0; x < width; x++)
        {
            float u = Math.Abs(x / (float)(width - 1) * 2f - 1f);
            float a = Math.Clamp((1f - u) / 0.45f, 0f, 1f);
            a = a * a * (3f - 2f * a);
            for (int y = 0; y < height; y++) Put(px, width, x, y, 1f, 1f, 1f, a);
        }
        return Texture.FromPixels("trail-band", width, height, px);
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
