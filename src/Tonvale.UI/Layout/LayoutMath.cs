/*
 * Computes a widget's rectangle by applying the same anchor fractions to the parent and to the
 * widget, so the two points coincide before the offset shifts the result.
 */
using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>Places a widget's rectangle inside its parent's, in reference units.</summary>
public static class LayoutMath
{
    public static Rect Place(Rect parent, Anchor anchor, Vector2 offset, Vector2 size)
    {
        // Size is ignored here. The inset counts twice, and an oversized one stops at zero: parent
        // width 100 with offset 60 gives 0, not -20.
        if (anchor == Anchor.Fill)
            return new(parent.X + offset.X, parent.Y + offset.Y, MathF.Max(0, parent.Width - 2 * offset.X), MathF.Max(0, parent.Height - 2 * offset.Y));
        var (fx, fy) = Fractions(anchor);
        // With parent X 0 and width 200, a 50-wide widget at Right with offset -20 gets 200 - 50 -
        // 20 = 130.
        float x = parent.X + parent.Width * fx - size.X * fx + offset.X;
        float y = parent.Y + parent.Height * fy - size.Y * fy + offset.Y;
        return new(x, y, size.X, size.Y);
    }

    /// <summary>The anchor point as fractions of the width and height (0 = left/top, 1 = right/bottom).</summary>
    public static (float X, float Y) Fractions(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => (0f, 0f),
        Anchor.Top => (0.5f, 0f),
        Anchor.TopRight => (1f, 0f),
        Anchor.Left => (0f, 0.5f),
        Anchor.Center or Anchor.Fill => (0.5f, 0.5f),
        Anchor.Right => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f),
        Anchor.Bottom => (0.5f, 1f),
        Anchor.BottomRight => (1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(anchor)),
    };
}
