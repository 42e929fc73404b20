namespace Tonvale.Game.Device;

/// <summary>
/// One song file of the music library as the index keeps it: where it is, its size and time (to see whether
/// it changed), what its tags say, its cover picture's file and, for a file the game can't play, why.
/// </summary>
public sealed class LibraryEntry
{
    public string Path { get; set; } = "";
    public long Size { get; set; }
    /// <summary>Last write time, UTC ticks.</summary>
    public long Modified { get; set; }
    public string Title { get; set; } = "";
    public string Artist { get; set; } = "";
    public string Album { get; set; } = "";
    public double Seconds { get; set; }
    /// <summary>A small picture of the cover made when the file was read; empty when it has none.</summary>
    public string Cover { get; set; } = "";
    /// <summary>Why the game can't play it; empty for a song it can play.</summary>
    public string Problem { get; set; } = "";

    public bool IsPlayable => Problem.Length == 0;

    /// <summary>The length as minutes and seconds ("3:07"); empty when unknown.</summary>
    // Rounded as the remembered songs are, so one song reads the same length in both lists.
    public string LengthText => Flow.ScreenViews.LengthText((float)Seconds);

    /// <summary>Every word of <paramref name="words"/> is found in the title, artist, album or file name.</summary>
    public bool Matches(string[] words)
    {
        foreach (string word in words)
        {
            if (Title.Contains(word, StringComparison.OrdinalIgnoreCase)) continue;
            if (Artist.Contains(word, StringComparison.OrdinalIgnoreCase)) continue;
            if (Album.Contains(word, StringComparison.OrdinalIgnoreCase)) continue;
            if (System.IO.Path.GetFileName(Path).Contains(word, StringComparison.OrdinalIgnoreCase)) continue;
            return false;
        }
        return true;
    }

    /// <summary>By artist, then title (both ignoring case; songs with no artist last), then path.</summary>
    public static int ByArtistThenTitle(LibraryEntry a, LibraryEntry b)
    {
        if (a.Artist.Length == 0 != (b.Artist.Length == 0)) return a.Artist.Length == 0 ? 1 : -1;
        int c = string.Compare(a.Artist, b.Artist, StringComparison.OrdinalIgnoreCase);
        if (c == 0) c = string.Compare(a.Title, b.Title, StringComparison.OrdinalIgnoreCase);
        return c != 0 ? c : string.CompareOrdinal(a.Path, b.Path);
    }
}

/// <summary>Reads one song file's tags and cover for the library. Runs on the scan's worker thread.</summary>
public interface IMusicFileReader
{
    /// <summary>Fills title, artist, album, length and cover of <paramref name="entry"/> (its path, size and time are set).</summary>
    void Read(LibraryEntry entry);
}

/// <summary>Files the game lists in its library, and those it lists but can't play, with why.</summary>
public static class LibraryFormats
{
    public static readonly string[] Playable = FileBrowser.SongExtensions;

    private static readonly (string Extension, string Problem)[] Unplayable =
    [
        (".m4a", "AAC (.m4a) can't be played"),
        (".aac", "AAC can't be played"),
        (".mp4", "AAC (.mp4) can't be played"),
        (".m4p", "Protected by DRM: can't be played"),
        (".wma", "WMA can't be played"),
        (".opus", "Opus can't be played"),
    ];

    /// <summary>Null for a file that is not a song; "" for one the game plays; else why it can't be played.</summary>
    public static string? ProblemOf(string fileName)
    {
        string extension = System.IO.Path.GetExtension(fileName);
        foreach (string known in Playable)
            if (string.Equals(extension, known, StringComparison.OrdinalIgnoreCase)) return "";
        foreach (var (known, problem) in Unplayable)
            if (string.Equals(extension, known, StringComparison.OrdinalIgnoreCase)) return problem;
        return null;
    }
}
