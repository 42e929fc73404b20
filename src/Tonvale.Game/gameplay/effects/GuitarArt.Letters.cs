/*
 * Builds a label texture from a character in stages: `Glyph` supplies rows of marks, `KeyLetter`
 * enlarges them into a float mask, and `BoxBlur` softens that mask at two radii. `SmoothStep` then
 * cuts the narrower blur into the white letter and the wider one into its dark outline, and `Put`
 * stores the blended pixels.
 */
using Tonvale.Engine.Rendering;

namespace Tonvale.Game.Gameplay.Effects;

/// <summary>The letters of the string buttons' keys, drawn from a 5 × 7 pixel font.</summary>
public static partial class GuitarArt
{
    /// <summary>
    /// A key's letter, white with a dark outline on nothing, for the label in its button's well. The
    /// 5 × 7 glyph is blurred and cut again, which rounds its corners and smooths its edges.
    /// </summary>
    public static Texture KeyLetter(char letter, int scale = 10)
    {
        var glyph = Glyph(letter);
        int w = (5 + 2) * scale, h = (7 + 2) * scale;
        var mask = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Subtracting one cell leaves an empty margin for the outline: at scale 10, x = 0
                // to 9 gives -1, 10 gives 0 and 60 gives 5, outside the glyph.
                int gx = x / scale - 1, gy = y / scale - 1;
                mask[y * w + x] = gx is >= 0 and < 5 && gy is >= 0 and < 7 && glyph[gy][gx] == '#' ? 1f : 0f;
            }
        }
        var body = BoxBlur(mask, w, h, scale * 4 / 10);
        var halo = BoxBlur(mask, w, h, scale * 6 / 10);
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            float letterAlpha = SmoothStep(0.3f, 0.52f, body[i]);
            float outlineAlpha = SmoothStep(0.04f, 0.22f, halo[i]) * 0.9f;
            float a = letterAlpha + outlineAlpha * (1f - letterAlpha);
            // The letter lies over the outline, so its share of the combined alpha sets the
            // whiteness: 0.5 over 0.9 gives a = 0.95 and v = 0.53. The test avoids 0 / 0 on empty
            // pixels.
            float v = a > 0f ? letterAlpha / a : 0f;
            Put(px, w, i % w, i / w, 0.02f + 0.98f * v, 0.02f + 0.98f * v, 0.04f + 0.96f * v, a);
        }
        return Texture.FromPixels("key-" + letter, w, h, px);
    }

    /// <summary>A box blur of the given radius, across and then down.</summary>
    private static float[] BoxBlur(float[] src, int w, int h, int radius)
    {
        var across = new float[src.Length];
        var result = new float[src.Length];
        float n = 2 * radius + 1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float sum = 0f;
                // Clamping repeats the border pixel, so the sum has 2 * radius + 1 samples,
                // matching the divisor.
                for (int k = -radius; k <= radius; k++) sum += src[y * w + Math.Clamp(x + k, 0, w - 1)];
                across[y * w + x] = sum / n;
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float sum = 0f;
                for (int k = -radius; k <= radius; k++) sum += across[Math.Clamp(y + k, 0, h - 1) * w + x];
                result[y * w + x] = sum / n;
            }
        return result;
    }

    private static float SmoothStep(float edge0, float edge1, float v)
    {
        float t = Math.Clamp((v - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Rows must stay 7 by 5, since `KeyLetter` indexes them unchecked. Other characters, lowercase
    /// included, give a fully transparent label.
    /// </summary>
    private static string[] Glyph(char c) => c switch
    {
        'D' => ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        'F' => ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        'J' => ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        'K' => ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        'L' => ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        _ => [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };
}
