using System.Security.Cryptography;
using System.Text;

namespace Tonvale.Game.Song;

/// <summary>
/// Turns a chart's name into the name of its file: readable, safe on every system, and different for
/// every name. Characters a file name can't hold become '_', reserved device names and dot-only names are
/// prefixed, the length is bounded, and a short hash of the exact name is appended, so "a/b" and "a_b"
/// still get files of their own.
/// </summary>
public static class ChartFileName
{
    /// <summary>Longest readable part kept before the hash.</summary>
    public const int MaxStemLength = 80;

    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The file name (with ".xml") for a chart name.</summary>
    public static string For(string chartName)
    {
        var stem = new StringBuilder(Math.Min(chartName.Length, MaxStemLength));
        foreach (char c in chartName)
        {
            if (stem.Length >= MaxStemLength) break;
            // Only plain printable characters: no separators, no characters Windows refuses, no controls, and
            // no half of a surrogate pair that the cut could leave behind.
            bool bad = c < 0x20 || c == 0x7F || char.IsSurrogate(c) || "<>:\"/\\|?*".Contains(c);
            stem.Append(bad ? '_' : c);
        }
        string s = stem.ToString().Trim().TrimEnd('.');
        if (s.Length == 0 || s.All(c => c == '.' || c == '_')) s = "chart";
        string device = s.Split('.')[0].TrimEnd();
        if (Reserved.Contains(device)) s = "_" + s;
        return s + "-" + Hash(chartName) + ".xml";
    }

    /// <summary>The first 12 hex digits of the SHA-256 of the name's UTF-8 bytes.</summary>
    public static string Hash(string text)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), digest);
        return Convert.ToHexStringLower(digest[..6]);
    }
}
