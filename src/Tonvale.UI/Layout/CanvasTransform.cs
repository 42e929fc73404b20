using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// Maps the reference canvas onto the window: one uniform scale that fits the whole canvas in the
/// window, and the offset that centres it. The spare band (left and right on a wide window, top and
/// bottom on a tall one) stays outside the canvas.
/// </summary>
public readonly record struct CanvasTransform(float Scale, Vector2 Offset)
{
    public static readonly CanvasTransform Identity = new(1f, Vector2.Zero);

    public static CanvasTransform Fit(float windowWidth, float windowHeight, float referenceWidth, float referenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new(0f, Vector2.Zero);
        float scale = MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        var offset = new Vector2((windowWidth - referenceWidth * scale) / 2f, (windowHeight - referenceHeight * scale) / 2f);
        return new(scale, offset);
    }

    public Vector2 ToScreen(Vector2 reference) => reference * Scale + Offset;

    public Rect ToScreen(Rect reference) =>
        new(reference.X * Scale + Offset.X, reference.Y * Scale + Offset.Y, reference.Width * Scale, reference.Height * Scale);

    /// <summary>Window pixels back to reference units (a pointer position, for hit-testing).</summary>
    public Vector2 ToReference(Vector2 screen) => Scale <= 0 ? Vector2.Zero : (screen - Offset) / Scale;

    public Rect ToReference(Rect screen) =>
        Scale <= 0 ? default : new((screen.X - Offset.X) / Scale, (screen.Y - Offset.Y) / Scale, screen.Width / Scale, screen.Height / Scale);
}
