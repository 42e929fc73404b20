namespace Tonvale.Game.Device;

/// <summary>
/// Text as the music library searches and sorts it: case and the accents of Latin letters set aside. "beyonce"
/// finds "Beyoncé", and an é stored as one character reads the same as an e followed by a combining accent (the
/// way macOS writes file names, and some taggers tags), which look alike on screen. The game runs without the
/// system's Unicode tables, so the accented letters of Latin-1 and Latin Extended-A are mapped here, and any
/// other combining mark is skipped.
/// </summary>
public static class FoldedText
{
    private const char First = '\u00C0';

    // U+00C0 to U+017F, each without its accent; letters that have none (Æ, ß, Þ, ...) stay as they are.
    private const string Latin =
        "AAAAAAÆCEEEEIIIIÐNOOOOO×OUUUUYÞßaaaaaaæceeeeiiiiðnooooo÷ouuuuyþyAaAaAaCcCcCcCcDdDdEeEeEeEeEeGgGgGgGgHhHhIiIiIiIiIiĲĳJjKkĸLlLlLlĿŀLlNnNnNnŉŊŋOoOoOoŒœRrRrRrSsSsSsSsTtTtTtUuUuUuUuUuUuWwYyYZzZzZzſ";

    /// <summary>The text folded, in capitals: what <see cref="Compare"/> compares and searches match in.</summary>
    public static string Of(string text)
    {
        int kept = 0;
        foreach (char c in text) if (!IsMark(c)) kept++;
        return string.Create(kept, text, static (span, text) =>
        {
            int n = 0;
            foreach (char c in text) if (!IsMark(c)) span[n++] = Fold(c);
        });
    }

    /// <summary>Compares as <see cref="Of"/> would read both, without making either.</summary>
    public static int Compare(string a, string b)
    {
        int i = 0, j = 0;
        while (true)
        {
            while (i < a.Length && IsMark(a[i])) i++;
            while (j < b.Length && IsMark(b[j])) j++;
            if (i == a.Length) return j == b.Length ? 0 : -1;
            if (j == b.Length) return 1;
            int d = Fold(a[i]).CompareTo(Fold(b[j]));
            if (d != 0) return d;
            i++;
            j++;
        }
    }

    private static char Fold(char c)
    {
        if (c >= First && c - First < Latin.Length) c = Latin[c - First];
        return char.ToUpperInvariant(c);
    }

    private static bool IsMark(char c) =>
        c >= '\u0300' && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark;
}
