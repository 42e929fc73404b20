using System.Numerics;

namespace Tonvale.UI;

/// <summary>A widget's place in its parent, in reference units: anchor, offset from it, and size.</summary>
public readonly record struct UiPlacement(Anchor Anchor, float X, float Y, float Width, float Height)
{
    public Vector2 Offset => new(X, Y);
    public Vector2 Size => new(Width, Height);

    public static UiPlacement Centered(float width, float height, float x = 0, float y = 0) => new(Anchor.Center, x, y, width, height);

    /// <summary>Covers the parent, inset by the margins (left and right, top and bottom).</summary>
    public static UiPlacement Fill(float marginX = 0, float marginY = 0) => new(Anchor.Fill, marginX, marginY, 0, 0);
}
