using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// A container: groups widgets, gives them a rectangle, and may draw a background (a sprite, or a plain
/// colour when <see cref="SpriteName"/> is empty). Screens are panels; set <see cref="Widget.BlocksPointer"/>
/// on an overlay so presses do not reach the screen below.
/// </summary>
public sealed class UiPanel : Widget
{
    /// <summary>Background sprite; null draws <see cref="Widget.Color"/> as a plain rectangle when it is not clear.</summary>
    public string? SpriteName { get; set; }

    /// <summary>Corner radius of the plain background, in reference units.</summary>
    public float CornerRadius { get; set; }

    public UiPanel() => Color = Color.Clear;

    protected internal override void Draw(UiCanvas canvas)
    {
        if (Color.A <= 0) return;
        if (canvas.DrawSprite(SpriteName, LayoutRect, Color)) return;
        if (CornerRadius > 0) canvas.FillRoundedRect(LayoutRect, CornerRadius, Color);
        else canvas.FillRect(LayoutRect, Color);
    }
}
