using Tonvale.Engine;

namespace Tonvale.Game.Device;

/// <summary>
/// What the song browser shows: one folder's sub-folders and song files, sorted, folders first, with ".."
/// above them, a selected row and the rows scrolled into view. Plain logic over the file system, so the
/// screen only draws it. <see cref="Version"/> changes whenever anything shown changes.
/// </summary>
public sealed class FileBrowser
{
    public enum EntryKind { Parent, Folder, Song }

    /// <summary>One row: its name as shown (shortened when long), the full path and what it is.</summary>
    public readonly record struct Entry(string Label, string FullPath, EntryKind Kind);

    /// <summary>Files listed as songs, by extension; the decoders look at the content anyway.</summary>
    public static readonly string[] SongExtensions = [".mp3", ".ogg", ".oga", ".wav", ".flac"];

    /// <summary>Longest name shown whole; a longer one ends in "…".</summary>
    public const int MaxLabelLength = 64;

    private List<Entry> _entries = new();
    private List<Entry> _spare = new();
    private int _visibleRows = 7;

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The folder listed, as a full path; empty before the first <see cref="Open"/>.</summary>
    public string Folder { get; private set; } = "";

    public int Selected { get; private set; }

    /// <summary>Index of the first row in view.</summary>
    public int Top { get; private set; }

    /// <summary>What went wrong the last time a folder would not open; null once one opens.</summary>
    public string? Problem { get; private set; }

    public int Version { get; private set; }

    public int VisibleRows
    {
        get => _visibleRows;
        set { _visibleRows = Math.Max(1, value); KeepSelectedInView(); Version++; }
    }

    /// <summary>True when the folder holds neither sub-folders nor songs (".." alone does not count).</summary>
    public bool IsEmpty => _entries.Count == 0 || _entries.Count == 1 && _entries[0].Kind == EntryKind.Parent;

    /// <summary>
    /// Lists <paramref name="folder"/>. A folder that can't be read leaves the listing as it was and says so in
    /// <see cref="Problem"/>; the result is false then. <paramref name="select"/> names the entry to select.
    /// </summary>
    public bool Open(string folder, string? select = null)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            Fill(_spare, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException or NotSupportedException)
        {
            Problem = $"This folder can't be opened: {NameOf(folder)}.";
            Version++;
            return false;
        }
        (_entries, _spare) = (_spare, _entries);
        _spare.Clear();
        Folder = full;
        Problem = null;
        Selected = 0;
        Top = 0;
        if (select is not null)
        {
            int at = _entries.FindIndex(e => e.Kind != EntryKind.Parent && string.Equals(e.FullPath, select, StringComparison.Ordinal));
            if (at >= 0) Selected = at;
        }
        KeepSelectedInView();
        Version++;
        return true;
    }

    /// <summary>Opens the first of the folders that exists and can be read.</summary>
    public bool OpenFirst(params string?[] candidates)
    {
        foreach (string? folder in candidates)
            if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder) && Open(folder)) return true;
        return false;
    }

    /// <summary>Goes into a folder (or up, for ".."); for a song, returns its path and changes nothing.</summary>
    public string? Activate(int index)
    {
        if ((uint)index >= (uint)_entries.Count) return null;
        var entry = _entries[index];
        Select(index);
        switch (entry.Kind)
        {
            case EntryKind.Song:
                return entry.FullPath;
            case EntryKind.Parent:
                GoUp();
                return null;
            default:
                Open(entry.FullPath);
                return null;
        }
    }

    public string? ActivateSelected() => Activate(Selected);

    /// <summary>Lists the parent folder with the folder just left selected; nothing happens at a root.</summary>
    public void GoUp()
    {
        if (Directory.GetParent(Folder) is { } parent) Open(parent.FullName, select: Folder);
    }

    public void Select(int index)
    {
        if (_entries.Count == 0) return;
        int clamped = Math.Clamp(index, 0, _entries.Count - 1);
        if (clamped == Selected) return;
        Selected = clamped;
        KeepSelectedInView();
        Version++;
    }

    /// <summary>Moves the selection by <paramref name="rows"/> (a page is <see cref="VisibleRows"/> − 1), stopping at the ends.</summary>
    public void MoveSelection(int rows) => Select(Selected + rows);

    public int PageRows => Math.Max(1, _visibleRows - 1);

    /// <summary>Scrolls the view without moving the selection (the mouse wheel).</summary>
    public void Scroll(int rows)
    {
        int top = Math.Clamp(Top + rows, 0, Math.Max(0, _entries.Count - _visibleRows));
        if (top == Top) return;
        Top = top;
        Version++;
    }

    private void KeepSelectedInView()
    {
        if (Selected < Top) Top = Selected;
        else if (Selected >= Top + _visibleRows) Top = Selected - _visibleRows + 1;
        Top = Math.Clamp(Top, 0, Math.Max(0, _entries.Count - _visibleRows));
    }

    private static void Fill(List<Entry> entries, string folder)
    {
        entries.Clear();
        var folders = new List<Entry>();
        var songs = new List<Entry>();
        // Names first: in a folder of ten thousand scans or lyrics, a file that is no song costs no more than its name.
        var listing = new System.IO.Enumeration.FileSystemEnumerable<(string Name, string Path, bool IsFolder)>(folder,
            (ref System.IO.Enumeration.FileSystemEntry e) => (e.FileName.ToString(), e.ToFullPath(), e.IsDirectory), Listing)
        {
            // Hidden files are settings and caches, not music.
            ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry e) =>
                e.FileName[0] != '.' && (e.IsDirectory || IsSong(e.FileName)) && !e.IsHidden,
        };
        foreach (var (name, path, isFolder) in listing)
        {
            if (isFolder) folders.Add(new Entry(Label(name), path, EntryKind.Folder));
            else songs.Add(new Entry(Label(name), path, EntryKind.Song));
        }
        folders.Sort(ByName);
        songs.Sort(ByName);
        if (Directory.GetParent(folder) is { } parent) entries.Add(new Entry("..", parent.FullName, EntryKind.Parent));
        entries.AddRange(folders);
        entries.AddRange(songs);
    }

    // As a plain listing of the folder does it: one that can't be read is an error, not an empty folder.
    private static readonly EnumerationOptions Listing = new() { IgnoreInaccessible = false, AttributesToSkip = 0 };

    public static bool IsSong(string fileName) => IsSong(fileName.AsSpan());

    private static bool IsSong(ReadOnlySpan<char> fileName)
    {
        var extension = Path.GetExtension(fileName);
        foreach (string known in SongExtensions)
            if (extension.Equals(known, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static int ByName(Entry a, Entry b)
    {
        string x = Path.GetFileName(a.FullPath), y = Path.GetFileName(b.FullPath);
        int c = string.Compare(x, y, StringComparison.OrdinalIgnoreCase);
        return c != 0 ? c : string.CompareOrdinal(x, y);
    }

    // A name made only of control characters still shows as something: its escaped form.
    private static string Label(string name)
    {
        string shown = OutsideText.ForDisplay(name);
        if (shown.Length == 0) shown = OutsideText.EscapeForLog(name);
        return shown.Length <= MaxLabelLength ? shown : string.Concat(shown.AsSpan(0, MaxLabelLength - 1), "…");
    }

    private static string NameOf(string folder)
    {
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        return name.Length > 0 ? name : folder;
    }

    /// <summary>The folder as shown above the list: the home folder as "~", the start cut off when too long.</summary>
    public static string ShortPath(string folder, string home, int maxLength = 80)
    {
        string shown = folder;
        home = Path.TrimEndingDirectorySeparator(home);
        if (home.Length > 0 && (folder == home || folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            shown = "~" + folder[home.Length..];
        return shown.Length <= maxLength ? shown : string.Concat("…", shown.AsSpan(shown.Length - (maxLength - 1)));
    }
}
