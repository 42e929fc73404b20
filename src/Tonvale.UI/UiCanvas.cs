using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Drawing in reference units: what widgets call from <see cref="Widget.Draw"/>. Converts to window pixels
/// through the root's transform and draws atlas sprites nine-sliced.
/// </summary>
public sealed class UiCanvas
{
    public IDrawContext Target { get; private set; } = null!;
    public CanvasTransform Transform { get; private set; }
    public SpriteAtlas Atlas { get; private set; } = null!;

    /// <summary>Opacity of the widget being drawn; every colour passed in is faded by it.</summary>
    public float Alpha { get; set; } = 1f;

    internal void Begin(IDrawContext target, CanvasTransform transform, SpriteAtlas atlas)
    {
        Target = target;
        Transform = transform;
        Atlas = atlas;
        Alpha = 1f;
    }

    public float Scale => Transform.Scale;

    public void FillRect(Rect rect, Color color) => Target.FillRect(Snap(Transform.ToScreen(rect)), Fade(color));

    /// <summary>A rectangle with rounded corners; <paramref name="radius"/> in reference units.</summary>
    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        float roundness = shorter <= 0 ? 0 : Math.Clamp(2 * radius / shorter, 0f, 1f);
        Target.FillRoundedRect(Snap(Transform.ToScreen(rect)), roundness, Fade(color));
    }

    public void DrawOutline(Rect rect, float thickness, Color color) =>
        Target.DrawRectOutline(Snap(Transform.ToScreen(rect)), MathF.Max(1f, thickness * Scale), Fade(color));

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Target.FillCircle(Transform.ToScreen(center), radius * Scale, Fade(color));

    /// <summary>Draws the named sprite over the rectangle; false when the atlas has no such sprite.</summary>
    public bool DrawSprite(string? name, Rect rect, Color tint)
    {
        if (Atlas.Find(name) is not { } sprite) return false;
        DrawSprite(sprite, rect, tint);
        return true;
    }

    public void DrawSprite(AtlasSprite sprite, Rect rect, Color tint)
    {
        float pad = sprite.Padding / sprite.PixelsPerUnit;
        var outer = new Rect(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        var dest = Snap(Transform.ToScreen(outer));
        var src = sprite.SourceRect;
        tint = Fade(tint);
        if (sprite.Border <= 0)
        {
            Target.DrawTexture(sprite.Texture, dest, tint, src);
            return;
        }
        float b = sprite.Border;
        float d = MathF.Round(b / sprite.PixelsPerUnit * Scale);
        // A rectangle smaller than two corners squeezes the corners rather than overlapping them.
        float dx = MathF.Min(d, MathF.Floor(dest.Width / 2));
        float dy = MathF.Min(d, MathF.Floor(dest.Height / 2));
        float bx = MathF.Min(b, src.Width / 2), by = MathF.Min(b, src.Height / 2);
        Span<float> sx = [src.X, src.X + bx, src.Right - bx, src.Right];
        Span<float> sy = [src.Y, src.Y + by, src.Bottom - by, src.Bottom];
        Span<float> px = [dest.X, dest.X + dx, dest.Right - dx, dest.Right];
        Span<float> py = [dest.Y, dest.Y + dy, dest.Bottom - dy, dest.Bottom];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var to = new Rect(px[col], py[row], px[col + 1] - px[col], py[row + 1] - py[row]);
                if (to.IsEmpty) continue;
                var from = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                Target.DrawTexture(sprite.Texture, to, tint, from);
            }
        }
    }

    /// <summary>Draws the left <paramref name="fill"/> part of a sprite (0 to 1), without nine-slicing.</summary>
    public void DrawSpriteFilled(AtlasSprite sprite, Rect rect, Color tint, float fill)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0) return;
        var src = sprite.SourceRect;
        var part = new Rect(src.X, src.Y, src.Width * fill, src.Height);
        var dest = Transform.ToScreen(new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height));
        Target.DrawTexture(sprite.Texture, dest, Fade(tint), part);
    }

    /// <summary>Text size in reference units (one line, or several split at '\n').</summary>
    public Vector2 MeasureText(string text, float size)
    {
        if (Scale <= 0) return Vector2.Zero;
        return Target.MeasureText(text, size * Scale) / Scale;
    }

    /// <summary>One line of text placed inside a box by the two alignments.</summary>
    public void DrawText(string text, Rect box, float size, Color color, TextAlign align = TextAlign.Center, VerticalAlign vertical = VerticalAlign.Middle)
    {
        if (text.Length == 0 || Scale <= 0) return;
        float pixelSize = MathF.Max(1f, MathF.Round(size * Scale));
        var measured = Target.MeasureText(text, pixelSize);
        var screenBox = Transform.ToScreen(box);
        float x = align switch
        {
            TextAlign.Left => screenBox.X,
            TextAlign.Right => screenBox.Right - measured.X,
            _ => screenBox.X + (screenBox.Width - measured.X) / 2,
        };
        float y = vertical switch
        {
            VerticalAlign.Top => screenBox.Y,
            VerticalAlign.Bottom => screenBox.Bottom - measured.Y,
            _ => screenBox.Y + (screenBox.Height - measured.Y) / 2,
        };
        Target.DrawText(text, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, Fade(color));
    }

    private Color Fade(Color c) => Alpha >= 1f ? c : c with { A = c.A * Alpha };

    // Whole pixels keep nine-slice seams and thin borders crisp.
    private static Rect Snap(Rect r)
    {
        float x = MathF.Round(r.X), y = MathF.Round(r.Y);
        return new Rect(x, y, MathF.Round(r.Right) - x, MathF.Round(r.Bottom) - y);
    }
}
