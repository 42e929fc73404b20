using System.Text;

namespace Tonvale.Engine;

/// <summary>
/// Text that comes from outside the game (tags, file names, paths) made safe for the two places it goes:
/// the log, where one entry must stay one line, and the screen, where control characters have no glyph.
/// Both return the same string when there is nothing to change, so clean text costs nothing.
/// </summary>
public static class OutsideText
{
    /// <summary>
    /// The text with every character that could break a log line or fake one written as an escape
    /// (<c>\n</c>, <c>\r</c>, <c>\t</c>, else <c>\u{XXXX}</c>): control characters, line and paragraph
    /// separators, and the direction overrides that make a terminal show text in another order.
    /// </summary>
    public static string EscapeForLog(string text) => Escape(text, keepLines: false);

    /// <summary>As <see cref="EscapeForLog"/>, but line breaks and tabs stay as they are: for a terminal,
    /// where a message of several lines keeps its shape and only what could take the terminal over is escaped.</summary>
    public static string EscapeForTerminal(string text) => Escape(text, keepLines: true);

    private static string Escape(string text, bool keepLines)
    {
        int first = 0;
        while (first < text.Length && !MustEscape(text[first], keepLines)) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!MustEscape(c, keepLines)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u{").Append(((int)c).ToString("X4")).Append('}'); break;
            }
        }
        return sb.ToString();
    }

    private static bool MustEscape(char c, bool keepLines) => IsUnsafeInLog(c) && !(keepLines && c is '\n' or '\r' or '\t');

    /// <summary>
    /// The text as one line for the screen: line breaks and tabs become a space, other control and
    /// invisible formatting characters go, runs of spaces that makes shrink to one, and the ends are trimmed.
    /// </summary>
    public static string ForDisplay(string text) => Clean(text, keepLineBreaks: false);

    /// <summary>As <see cref="ForDisplay"/>, but a '\n' the game put in on purpose stays a line break.</summary>
    public static string ForDisplayKeepingLines(string text) => Clean(text, keepLineBreaks: true);

    private static string Clean(string text, bool keepLineBreaks)
    {
        int first = 0;
        while (first < text.Length && (!IsHiddenOnScreen(text[first]) || keepLineBreaks && text[first] == '\n')) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, first);
        bool spaceBefore = first > 0 && text[first - 1] == ' ';
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (keepLineBreaks && c == '\n') { sb.Append(c); spaceBefore = false; continue; }
            if (keepLineBreaks && c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\t' or '\u2028' or '\u2029' or '\u0085' or '\v' or '\f')
            {
                if (!spaceBefore && sb.Length > 0) sb.Append(' ');
                spaceBefore = true;
                continue;
            }
            if (IsHiddenOnScreen(c)) continue;
            if (c == ' ' && spaceBefore) continue;
            sb.Append(c);
            spaceBefore = c == ' ';
        }
        return keepLineBreaks ? sb.ToString() : sb.ToString().Trim();
    }

    private static bool IsUnsafeInLog(char c) => char.IsControl(c) || IsSeparatorOrDirection(c);

    // Controls, separators, direction marks, the byte-order mark and soft hyphens have nothing to draw.
    private static bool IsHiddenOnScreen(char c) =>
        char.IsControl(c) || IsSeparatorOrDirection(c) || c == '\uFEFF' || c == '\u00AD';

    private static bool IsSeparatorOrDirection(char c) =>
        c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
