using System.Globalization;

namespace Tonvale.Desktop.Backend.Fonts;

/// <summary>The characters a font has, as sorted ranges that do not touch; looked up by halving.</summary>
internal sealed class CodepointSet
{
    private readonly int[] _starts, _ends;

    private CodepointSet(int[] starts, int[] ends) => (_starts, _ends) = (starts, ends);

    public static readonly CodepointSet Empty = new([], []);

    public int RangeCount => _starts.Length;

    public bool Contains(int codepoint)
    {
        int low = 0, high = _starts.Length - 1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            if (codepoint < _starts[mid]) high = mid - 1;
            else if (codepoint > _ends[mid]) low = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Sorts and joins ranges given in any order (inclusive ends; overlapping or touching ones merge).</summary>
    public static CodepointSet FromRanges(List<(int Start, int End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var starts = new List<int>(ranges.Count);
        var ends = new List<int>(ranges.Count);
        foreach (var (start, end) in ranges)
        {
            if (end < start) continue;
            if (ends.Count > 0 && start <= ends[^1] + 1) ends[^1] = Math.Max(ends[^1], end);
            else { starts.Add(start); ends.Add(end); }
        }
        return new CodepointSet(starts.ToArray(), ends.ToArray());
    }

    /// <summary>Fontconfig's charset text, hexadecimal ranges apart by spaces ("20-7e a0-17f 192"); null when it isn't one.</summary>
    public static CodepointSet? ParseFontconfig(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = part.IndexOf('-');
            string first = dash < 0 ? part : part[..dash], last = dash < 0 ? part : part[(dash + 1)..];
            if (!int.TryParse(first, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int start)
                || !int.TryParse(last, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int end))
                return null;
            ranges.Add((start, end));
        }
        return FromRanges(ranges);
    }
}
