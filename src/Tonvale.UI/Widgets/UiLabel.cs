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

    /// <summary>A line wider than the rectangle is drawn smaller so that it fits, instead of running out of it.</summary>
    public bool ShrinkToFit { get; set; } = true;

    // The size the text is drawn at, kept for the text, font size and width it was measured for.
    private float _drawSize;
    private string? _fittedText;
    private float _fittedFor, _fittedWidth, _fittedScale;

    /// <summary>The font size the text is drawn at: <see cref="FontSize"/>, or less where a line would not fit.</summary>
    public float DrawnFontSize(UiCanvas canvas)
    {
        float width = LayoutRect.Width;
        if (!ShrinkToFit || width <= 0) return FontSize;
        if (ReferenceEquals(_fittedText, _text) && _fittedFor == FontSize && _fittedWidth == width && _fittedScale == canvas.Scale)
            return _drawSize;
        (_fittedText, _fittedFor, _fittedWidth, _fittedScale) = (_text, FontSize, width, canvas.Scale);
        float widest = 0;
        if (_lines is null) widest = canvas.MeasureText(_text, FontSize).X;
        else foreach (var line in _lines) widest = MathF.Max(widest, canvas.MeasureText(line, FontSize).X);
        _drawSize = widest > width ? FontSize * width / widest : FontSize;
        return _drawSize;
    }

    protected internal override void Draw(UiCanvas canvas)
    {
        if (_text.Length == 0) return;
        float size = DrawnFontSize(canvas);
        if (_lines is null) { DrawLine(canvas, _text, LayoutRect, VerticalAlign, size); return; }

        float lineHeight = size * (1f + LineSpacing);
        float total = lineHeight * _lines.Length - size * LineSpacing;
        var r = LayoutRect;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => r.Y,
            VerticalAlign.Bottom => r.Bottom - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        for (int i = 0; i < _lines.Length; i++)
        {
            DrawLine(canvas, _lines[i], new Rect(r.X, y, r.Width, size), VerticalAlign.Middle, size);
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
