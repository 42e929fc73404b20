using System.Numerics;
using Tonvale.Engine;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// Text in its rectangle, aligned both ways, with an optional shadow or outline so it reads over the
/// stage. Several lines (split at '\n') are each aligned on their own.
/// </summary>
public sealed class UiLabel : Widget
{
    private string _text = "";
    private string _source = "";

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
            if (string.Equals(_source, value, StringComparison.Ordinal)) return;
            _source = value;
            // Titles and file names may carry control characters; a '\n' of the game's own stays a line break.
            _text = OutsideText.ForDisplayKeepingLines(value);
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

    /// <summary>A line wider than the rectangle is drawn smaller so that it fits, down to <see cref="MinShrink"/>
    /// of the size; what is still too wide is cut with an ellipsis. Off: cut at the full size.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>The smallest fraction of <see cref="FontSize"/> a line shrinks to before it is cut.</summary>
    public float MinShrink { get; set; } = 0.7f;

    /// <summary>Which end of a line too long for the rectangle gives way to the ellipsis.</summary>
    public TextCut Cut { get; set; } = TextCut.End;

    private readonly TextFit _fit = new();

    /// <summary>The font size the text is drawn at: <see cref="FontSize"/>, or less where a line would not fit.</summary>
    public float DrawnFontSize(UiCanvas canvas)
    {
        Fit(canvas);
        return _fit.DrawSize;
    }

    /// <summary>The lines as drawn: cut with an ellipsis where even the smallest size would not fit.</summary>
    public IReadOnlyList<string> DrawnLines(UiCanvas canvas)
    {
        Fit(canvas);
        return _fit.Lines;
    }

    private void Fit(UiCanvas canvas) => _fit.Fit(canvas, _text, FontSize, LayoutRect.Width, ShrinkToFit ? MinShrink : 1f, Cut);

    protected internal override void Draw(UiCanvas canvas)
    {
        if (_text.Length == 0) return;
        Fit(canvas);
        float size = _fit.DrawSize;
        var lines = _fit.Lines;
        if (lines.Count == 1) { DrawLine(canvas, lines[0], LayoutRect, VerticalAlign, size); return; }

        float lineHeight = size * (1f + LineSpacing);
        float total = lineHeight * lines.Count - size * LineSpacing;
        var r = LayoutRect;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            DrawLine(canvas, lines[i], new Rect(r.X, y, r.Width, size), VerticalAlign.Middle, size);
            y += lineHeight;
        }
    }

    private void DrawLine(UiCanvas canvas, string text, Rect box, VerticalAlign vertical, float size)
    {
        if (text.Length == 0) return;
        if (Outline)
        {
            float o = OutlineWidth;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0)
                        canvas.DrawText(text, Shift(box, dx * o, dy * o), size, OutlineColor, Align, vertical);
        }
        if (Shadow) canvas.DrawText(text, Shift(box, ShadowOffset.X, ShadowOffset.Y), size, ShadowColor, Align, vertical);
        canvas.DrawText(text, box, size, Color, Align, vertical);
    }

    private static Rect Shift(Rect r, float dx, float dy) => r with { X = r.X + dx, Y = r.Y + dy };
}
