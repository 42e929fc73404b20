namespace Tonvale.Game.Device;

/// <summary>
/// One song file of the music library as the index keeps it: where it is, its size and time (to see whether
/// it changed), what its tags say, its cover picture's file and, for a file the game can't play, why.
/// </summary>
public sealed class LibraryEntry
{
    private string _path = "", _title = "", _artist = "", _album = "";
    // The title, artist, album and file name as searches read them, made on the first search.
    private string? _searched;

    public string Path { get => _path; set { _path = value; _searched = null; } }
    public long Size { get; set; }
    /// <summary>Last write time, UTC ticks.</summary>
    public long Modified { get; set; }
    public string Title { get => _title; set { _title = value; _searched = null; } }
    public string Artist { get => _artist; set { _artist = value; _searched = null; } }
    public string Album { get => _album; set { _album = value; _searched = null; } }
    public double Seconds { get; set; }
    /// <summary>A small picture of the cover made when the file was read; empty when it has none.</summary>
    public string Cover { get; set; } = "";
    /// <summary>Why the game can't play it; empty for a song it can play.</summary>
    public string Problem { get; set; } = "";

    public bool IsPlayable => Problem.Length == 0;

    /// <summary>The length as minutes and seconds ("3:07"); empty when unknown.</summary>
    // Rounded as the remembered songs are, so one song reads the same length in both lists.
    public string LengthText => Flow.ScreenViews.LengthText((float)Seconds);

    /// <summary>Every word of <paramref name="words"/> (each as <see cref="FoldedText.Of"/> gives it) is found in the
    /// title, artist, album or file name, whatever their case and accents.</summary>
    public bool Matches(string[] words)
    {
        // One line per field, so that no word is found across two of them.
        _searched ??= string.Join('\n', FoldedText.Of(Title), FoldedText.Of(Artist), FoldedText.Of(Album),
            FoldedText.Of(System.IO.Path.GetFileName(Path)));
        foreach (string word in words)
            if (!_searched.Contains(word, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>By artist, then title (both ignoring case and accents, so Émile sorts among the Es; songs with no
    /// artist last), then path.</summary>
    public static int ByArtistThenTitle(LibraryEntry a, LibraryEntry b)
    {
        if (a.Artist.Length == 0 != (b.Artist.Length == 0)) return a.Artist.Length == 0 ? 1 : -1;
        int c = FoldedText.Compare(a.Artist, b.Artist);
        if (c == 0) c = FoldedText.Compare(a.Title, b.Title);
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
