/*
 * Builds pictures in memory from distance functions and turns them into textures. A canvas starts
 * fully clear; Fill and Glow sample a shape at each pixel centre, turn the distance into a
 * strength and pass it to Blend, which lays the new colour over what is already there, so the
 * order of calls is the order of layers. ToTexture then divides the alpha back out into a separate
 * buffer and leaves the canvas as it was. Sdf supplies the shapes, which callers wrap in lambdas
 * to combine, grow or shrink them.
 */
using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// A small software raster for making the interface's pictures in code. Shapes are given as signed
/// distance functions (negative inside, in pixels), so every edge is anti-aliased; layers are composed
/// front over back in premultiplied alpha.
/// </summary>
internal sealed class ArtCanvas
{
    /// <summary>
    /// Pixel (x, y) starts at (y * Width + x) * 4. Colours may only be read back after dividing by
    /// alpha.
    /// </summary>
    private readonly float[] _px; // premultiplied r, g, b, a

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints a shape: coverage from its distance field, colour per pixel (straight alpha).</summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Color> paint, float softness = 1f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // A centre right on the edge gets 0.5. With softness 1 the ramp runs from half a
                // pixel inside (1) to half a pixel outside (0); softness 28 widens that to 14
                // pixels each way. Softness divides, so it must be above zero.
                float coverage = Math.Clamp(0.5f - shape(p) / softness, 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, paint(p), coverage);
            }
        }
    }

    public void Fill(Func<Vector2, float> shape, Color color, float softness = 1f) => Fill(shape, _ => color, softness);

    /// <summary>A soft shadow or glow: full strength well inside the shape, fading to nothing <paramref name="blur"/> pixels outside.</summary>
    public void Glow(Func<Vector2, float> shape, Color color, float blur)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                // The ramp starts blur / 2 inside the edge and ends blur outside it. With blur 12,
                // d = -6 gives t = 0, d = 12 gives t = 1, and the edge itself gives t = 1/3, a
                // strength of about 0.74 after smoothing.
                float t = Math.Clamp((d + blur * 0.5f) / (blur * 1.5f), 0f, 1f);
                float strength = Smooth(1 - t);
                if (strength <= 0f) continue;
                Blend(x, y, color, strength);
            }
        }
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>
    /// Source over destination: the straight colour is multiplied by its final alpha here, and the
    /// old pixel keeps the remaining share. White at alpha 0.5 over a clear pixel stores 0.5 in all
    /// four floats.
    /// </summary>
    private void Blend(int x, int y, Color c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        float keep = 1f - a;
        _px[i] = c.R * a + _px[i] * keep;
        _px[i + 1] = c.G * a + _px[i + 1] * keep;
        _px[i + 2] = c.B * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>Straight-alpha RGBA bytes. Fully clear pixels take their neighbours' colour so filtering leaves no dark fringe.</summary>
    public Texture ToTexture(string name)
    {
        var rgba = new byte[Width * Height * 4];
        var colour = new float[Width * Height * 3];
        var known = new bool[Width * Height];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            // Pixels this faint would divide by almost nothing, so their colour stays unknown and
            // Bleed fills it in; their alpha rounds to byte 0.
            if (a <= 1e-4f) continue;
            known[i] = true;
            for (int k = 0; k < 3; k++) colour[i * 3 + k] = Math.Clamp(_px[i * 4 + k] / a, 0f, 1f);
        }
        Bleed(colour, known);
        for (int i = 0; i < Width * Height; i++)
        {
            for (int k = 0; k < 3; k++) rgba[i * 4 + k] = ToByte(colour[i * 3 + k]);
            rgba[i * 4 + 3] = ToByte(_px[i * 4 + 3]);
        }
        return Texture.FromPixels(name, Width, Height, rgba);
    }

    /// <summary>
    /// Each pass gives an unknown pixel the mean colour of its known neighbours among the eight
    /// around it, so three passes carry colour three pixels outwards. Only colour changes; the
    /// alpha written later still comes from the canvas.
    /// </summary>
    private void Bleed(float[] colour, bool[] known)
    {
        // New pixels are marked in a copy, so a pass reads only colours known when it began;
        // marking them in place would smear colour along the scan direction.
        var next = (bool[])known.Clone();
        for (int pass = 0; pass < 3; pass++)
        {
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i]) continue;
                    float r = 0, g = 0, b = 0;
                    int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            // The cast turns -1 into a huge number, so one comparison rejects both
                            // sides of the range.
                            if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                            int j = ny * Width + nx;
                            if (!known[j]) continue;
                            r += colour[j * 3]; g += colour[j * 3 + 1]; b += colour[j * 3 + 2];
                            n++;
                        }
                    }
                    if (n == 0) continue;
                    colour[i * 3] = r / n; colour[i * 3 + 1] = g / n; colour[i * 3 + 2] = b / n;
                    next[i] = true;
                }
            }
            Array.Copy(next, known, known.Length);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>Signed distance functions of the shapes the art is made of (pixels; negative inside).</summary>
internal static class Sdf
{
    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 halfSize, float radius)
    {
        // Folds the point into one quadrant around a box shrunk by the radius. With half size 10,
        // radius 3 and a point 13 to the right of the centre, q is (6, -7) and the result is 6 - 3
        // = 3. The radius should not exceed the smaller half size.
        var q = Vector2.Abs(p - center) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A box given by its edges, with rounded corners.</summary>
    public static float RoundedRect(Vector2 p, float left, float top, float right, float bottom, float radius) =>
        RoundedBox(p, new Vector2((left + right) / 2, (top + bottom) / 2), new Vector2((right - left) / 2, (bottom - top) / 2), radius);

    public static float Circle(Vector2 p, Vector2 center, float radius) => (p - center).Length() - radius;

    /// <summary>
    /// The band reaches halfWidth to either side of the circle: radius 26 with half width 6 covers
    /// 20 to 32.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 center, float radius, float halfWidth) => MathF.Abs(Circle(p, center, radius)) - halfWidth;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        // Clamping the projection to the two ends gives round caps. The ends must differ, as their
        // squared distance divides.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>Any simple polygon (convex or not), corners in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Keeps the smallest squared distance to an edge and takes one root at the end. It needs
        // at least one corner, and neighbouring corners must differ.
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Flips the sign for each edge that crosses the point's horizontal line on one side of
            // it; an odd number of flips means inside, whichever way the corners run.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Negating b swaps its inside and outside, so this keeps the part of a that lies outside b.
    /// </summary>
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
