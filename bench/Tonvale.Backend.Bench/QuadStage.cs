/*
 * Gives the renderer a repeatable load whose size is set by QuadCount and whose motion depends
 * only on the scene clock. Awake builds three small textures in memory, so no image files are
 * needed. OnDraw3D then times Submit, which draws the neck, notes, additive glows and sparks, and
 * last a few solid shapes. SubmitSeconds and Frames grow together there, so their quotient is the
 * mean submit time per frame.
 */
using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Backend.Bench;

/// <summary>A scrolling textured neck, a field of moving note quads with glows, and a few cubes.</summary>
internal sealed class QuadStage : Component
{
    private Texture _neck = null!;
    private Texture _note = null!;
    private Texture _glow = null!;

    public int QuadCount = 3000;

    protected override void Awake()
    {
        // The neck's texture coordinates scroll and tile far past 1, so this texture has to
        // repeat.
        _neck = Texture.FromPixels("neck", 64, 64, Checker(64, 8, 0x30, 0x60), repeat: true);
        _note = Texture.FromPixels("note", 32, 32, Disc(32, 255, 255, 255, hard: true));
        _glow = Texture.FromPixels("glow", 32, 32, Disc(32, 255, 200, 120, hard: false));
    }

    /// <summary>Time spent handing this stage's shapes to the backend, summed over the frames.</summary>
    public double SubmitSeconds { get; private set; }

    public long Frames { get; private set; }

    protected override void OnDraw3D(IDraw3D draw)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Submit(draw);
        SubmitSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        Frames++;
    }

    private void Submit(IDraw3D draw)
    {
        float t = (float)Clock.RealTime;
        var neck = Matrix4x4.CreateScale(4, 1, 30) * Matrix4x4.CreateTranslation(0, 0, 12);
        draw.DrawQuad(neck, _neck, Color.White, new Vector2(0, t * 0.5f), new Vector2(2, 15));

        // A busy play: notes on the lanes, a few large glows, and the rest as small sparks (the particles of
        // hits and flames), which is where a frame's thousands of quads come from.
        int notes = Math.Min(150, QuadCount / 4);
        int glows = Math.Min(30, QuadCount / 10);
        int sparks = Math.Max(0, QuadCount - 1 - notes - glows);
        for (int i = 0; i < notes; i++)
        {
            int lane = i % 5;
            // Rows are 0.9 apart, so 150 notes make 30 rows that fill the 27-unit loop without a
            // gap at the wrap.
            float z = ((i / 5) * 0.9f - t * 4f) % 27f;
            // The remainder keeps the sign of its left side: row 0 at t = 1 gives -4, which
            // becomes 23.
            if (z < 0) z += 27f;
            var world = Matrix4x4.CreateScale(0.5f, 1, 0.5f) * Matrix4x4.CreateTranslation(-1.6f + lane * 0.8f, 0.02f, z - 1);
            draw.DrawQuad(world, _note, LaneColor(lane), Vector2.Zero, Vector2.One);
        }
        draw.BeginAdditive();
        for (int i = 0; i < glows; i++)
        {
            int lane = i % 5;
            // i / 5 is a whole-number division, so glows 0 to 4 sit at height 0.4, 5 to 9 at 0.6
            // and so on.
            var world = Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateTranslation(-1.6f + lane * 0.8f, 0.4f + i / 5 * 0.2f, -1f);
            draw.DrawUprightQuad(world, _glow, LaneColor(lane).WithAlpha(0.15f));
        }
        for (int i = 0; i < sparks; i++)
        {
            int lane = i % 5;
            // Spreads neighbouring sparks over the cycle without random numbers: at t = 0 the
            // first three have phases 0, 0.618 and 0.236. Over a cycle a spark rises from 0.1 to
            // 1.7, drifts outwards and fades to nothing, which hides its jump back to the start.
            float phase = (i * 0.618034f + t * 0.7f) % 1f;
            float angle = i * 2.39996f;
            var at = new Vector3(-1.6f + lane * 0.8f + MathF.Cos(angle) * phase * 0.8f, 0.1f + phase * 1.6f, -1f + MathF.Sin(angle) * phase * 0.5f);
            var world = Matrix4x4.CreateScale(0.07f) * Matrix4x4.CreateTranslation(at);
            draw.DrawUprightQuad(world, _glow, LaneColor(lane).WithAlpha(1 - phase));
        }
        // Has to come before the cubes, or they would be drawn additively as well.
        draw.EndAdditive();
        for (int i = 0; i < 5; i++)
        {
            // Scale, turn, then move: in this order each cube spins about its own centre rather
            // than around the stage's origin.
            var cube = Matrix4x4.CreateScale(0.6f, 0.2f, 0.3f) * Matrix4x4.CreateRotationY(t + i) * Matrix4x4.CreateTranslation(-1.6f + i * 0.8f, 0.1f, -1.2f);
            draw.DrawCube(cube, LaneColor(i));
        }
        draw.DrawSphere(new Vector3(0, 1.5f, 6), 0.4f, Color.Yellow);
        draw.DrawLine(new Vector3(-2, 0.05f, -1), new Vector3(2, 0.05f, -1), Color.White);
    }

    private static Color LaneColor(int lane) => lane switch
    {
        0 => Color.FromRgb(60, 220, 90),
        1 => Color.FromRgb(230, 60, 60),
        2 => Color.FromRgb(240, 220, 60),
        3 => Color.FromRgb(60, 120, 240),
        _ => Color.FromRgb(240, 140, 40),
    };

    private static byte[] Checker(int size, int cell, byte dark, byte light)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Cells whose column and row add up to an even number are dark. 64 pixels in cells
                // of 8 give an even 8 per side, so the pattern continues unbroken where the
                // texture repeats.
                byte v = ((x / cell + y / cell) & 1) == 0 ? dark : light;
                int o = (y * size + x) * 4;
                rgba[o] = v; rgba[o + 1] = (byte)(v * 3 / 4); rgba[o + 2] = (byte)(v / 2); rgba[o + 3] = 255;
            }
        return rgba;
    }

    private static byte[] Disc(int size, byte r, byte g, byte b, bool hard)
    {
        var rgba = new byte[size * size * 4];
        // The centre lies between pixels, at 15.5 for size 32, which keeps the disc symmetric.
        // Distance d is 1 at the outermost pixels of the middle rows and about 1.41 in the
        // corners.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // The hard disc is opaque to 0.9 and then ramps down, with 0.5 at d = 0.95, to
                // soften its edge. The soft one falls as a square, 0.25 at d = 0.5; without the
                // Max the corners, where 1 - d is negative, would square to a visible alpha.
                float a = hard ? (d < 0.9f ? 1 : d < 1 ? (1 - d) * 10 : 0) : MathF.Max(0, 1 - d) * MathF.Max(0, 1 - d);
                int o = (y * size + x) * 4;
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = (byte)(Math.Clamp(a, 0, 1) * 255);
            }
        return rgba;
    }
}
