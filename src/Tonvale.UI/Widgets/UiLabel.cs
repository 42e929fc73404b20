using System.Numerics;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// Text in its rectangle, aligned both ways, with an optional shadow or outline so it reads over the
/// stage. Several lines (split at '\n') are each aligned on their own.
/// </summary>
public sealed class UiLabel : Widget
{
    private string _text = "";
    private string[]? _lines;

    public UiLabel()
    {
        Color = UiTheme.Text;
        Size = new(400, 48);
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _lines = value.Contains('\n') ? value.Split('\n') : null;
        }
    }

    /// <summary>Height of the letters in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = UiTheme.Shadow;
    public Vector2 ShadowOffset { get; set; } = new(2, 3);

    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0.05f, 0.03f, 0.08f, 0.9f);
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

    protected internal override void Draw(UiCanvas canvas)
    {
        if (_text.Length == 0) return;
        if (_lines is null) { DrawBlock(canvas, _text, LayoutRect); return; }

        float lineHeight = FontSize * (1f + LineSpacing);
        float total = lineHeight * _lines.Length - FontSize * LineSpacing;
        var r = LayoutRect;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        for (int i = 0; i < _lines.Length; i++)
        {
            DrawLine(canvas, _lines[i], new Rect(r.X, y, r.Width, FontSize), VerticalAlign.Middle);
            y += lineHeight;
        }
    }

    private void DrawBlock(UiCanvas canvas, string text, Rect box) => DrawLine(canvas, text, box, VerticalAlign);

    private void DrawLine(UiCanvas canvas, string text, Rect box, VerticalAlign vertical)
    {
        if (text.Length == 0) return;
        if (Outline)
        {
            float o = OutlineWidth;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0)
                        canvas.DrawText(text, Shift(box, dx * o, dy * o), FontSize, OutlineColor, Align, vertical);
        }
        if (Shadow) canvas.DrawText(text, Shift(box, ShadowOffset.X, ShadowOffset.Y), FontSize, ShadowColor, Align, vertical);
        canvas.DrawText(text, box, FontSize, Color, Align, vertical);
    }

    private static Rect Shift(Rect r, float dx, float dy) => r with { X = r.X + dx, Y = r.Y + dy };
}
