using System.Globalization;

namespace Tonvale.UI;

/// <summary>Which end of a line too long for its box gives way to the ellipsis.</summary>
public enum TextCut
{
    /// <summary>"A very long tit…": the start of a title is what names it.</summary>
    End,

    /// <summary>"…/Music/Albums": the end of a path is where one is.</summary>
    Start,
}

/// <summary>
/// Fits text into a width: it may be drawn smaller, down to a floor, and a line still too wide is cut at a
/// whole character with an ellipsis. The result is kept until the text, the size, the width or the canvas
/// scale changes, so a widget drawn every frame measures and allocates only when something changed.
/// </summary>
internal sealed class TextFit
{
    public const string Ellipsis = "\u2026";

    private string? _text;
    private float _size, _width, _scale, _minScale;
    private TextCut _cut;
    private readonly List<string> _lines = new(1);

    /// <summary>The font size the lines are drawn at.</summary>
    public float DrawSize { get; private set; }

    /// <summary>The lines as they are drawn (cut where needed); one for a text without '\n'.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <param name="minScale">The smallest fraction of <paramref name="size"/> the text may shrink to; 1 cuts at once.</param>
    public void Fit(UiCanvas canvas, string text, float size, float width, float minScale, TextCut cut)
    {
        if (ReferenceEquals(_text, text) && _size == size && _width == width && _scale == canvas.Scale && _minScale == minScale && _cut == cut)
            return;
        (_text, _size, _width, _scale, _minScale, _cut) = (text, size, width, canvas.Scale, minScale, cut);
        _lines.Clear();
        if (text.Contains('\n')) _lines.AddRange(text.Split('\n'));
        else _lines.Add(text);
        DrawSize = size;
        if (width <= 0 || canvas.Scale <= 0) return;

        float widest = 0, room = Room(canvas, width);
        foreach (var line in _lines) widest = MathF.Max(widest, canvas.MeasureText(line, size).X);
        if (widest <= room) return;
        DrawSize = MathF.Max(size * Math.Clamp(minScale, 0.05f, 1f), size * room / widest);
        for (int i = 0; i < _lines.Count; i++) _lines[i] = Cut(canvas, _lines[i], DrawSize, width, cut);
    }

    /// <summary>The line itself if it fits, else as much of it as fits beside an ellipsis (never half a character).</summary>
    public static string Cut(UiCanvas canvas, string line, float size, float width, TextCut cut)
    {
        float room = Room(canvas, width);
        if (canvas.MeasureText(line, size).X <= room) return line;
        int[] starts = StringInfo.ParseCombiningCharacters(line);
        int low = 0, high = starts.Length - 1; // characters kept: the most that fit, found by halving
        string best = Ellipsis;
        while (low <= high)
        {
            int keep = (low + high + 1) / 2;
            if (keep == 0) break;
            string candidate = Piece(line, starts, keep, cut);
            if (canvas.MeasureText(candidate, size).X <= room) { best = candidate; low = keep + 1; }
            else high = keep - 1;
        }
        return best;
    }

    // A pixel of slack: the text is drawn at a whole pixel size, measured here in reference units.
    private static float Room(UiCanvas canvas, float width) => width - 1f / MathF.Max(canvas.Scale, 1e-3f);

    private static string Piece(string line, int[] starts, int keep, TextCut cut) => cut == TextCut.End
        ? line[..starts[keep]].TrimEnd() + Ellipsis
        : Ellipsis + line[starts[starts.Length - keep]..].TrimStart();
}
