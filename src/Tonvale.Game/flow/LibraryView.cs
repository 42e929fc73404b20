using System.Numerics;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Device;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

/// <summary>
/// The music library over the song browser: every song in the music folders with its cover, title, artist,
/// album and length, sorted by artist then title. Typing filters the list; the arrows, the wheel and clicks
/// move and choose; Enter plays. Songs the game can't play are listed greyed with the reason. The list is
/// scanned on a worker thread each time the view opens (quickly, from its index, after the first time).
/// </summary>
public sealed class LibraryView : Component
{
    public const int Rows = 7;
    public const float RowHeight = 54f, RowGap = 4f;
    /// <summary>
    /// In the UI's reference units, not screen pixels. Seven rows of 54 + 4 make it 406 high, so it
    /// runs from y 168 to 574 and includes the gap under the last row.
    /// </summary>
    public static readonly Rect ListArea = new(120, 168, 1040, Rows * (RowHeight + RowGap));

    /// <summary>The list's backing panel, a little larger than its rows.</summary>
    public static readonly Rect ListPanel = new(ListArea.X - 8, ListArea.Y - 8, ListArea.Width + 16, ListArea.Height + 12);

    /// <summary>The scroll bar at the right end of the list; the rows make room for it while it shows.</summary>
    public static readonly Rect BarArea = new(ListArea.Right - 6, ListArea.Y, 6, ListArea.Height - RowGap);
    private const float BarRoom = 20f;

    /// <summary>
    /// Screen, Panel and Music have no defaults and must be set before the first Update.
    /// </summary>
    public SelectSongScreen Screen = null!;
    public SceneObject Panel = null!;
    public LibraryMusic Music = null!;

    /// <summary>Shows how much of the list is in view and where; dragging it scrolls the list.</summary>
    public UiScrollBar Bar = null!;

    /// <summary>Reads tags and covers; the program gives it one that knows the files, else only names are shown.</summary>
    public IMusicFileReader? Reader;

    /// <summary>The system's music folder; found on first use when left empty.</summary>
    public string SystemFolder = "";

    private MusicLibrary? _library;
    private readonly List<LibraryEntry> _shown = new();
    /// <summary>
    /// Keyed by cover path. A null value is kept too, so a missing file is looked for once and not
    /// every frame.
    /// </summary>
    private readonly Dictionary<string, Texture?> _covers = new();
    /// <summary>
    /// One slot per visible row, not per song: slot i belongs to _shown[_top + i], so moving _top
    /// makes all three arrays stale.
    /// </summary>
    private readonly string[] _titles = new string[Rows], _details = new string[Rows], _right = new string[Rows];
    private string _filter = "";
    private string _searchLine = "Search: type to filter";
    private string _status = "", _problem = "";
    /// <summary>
    /// The counts _status was last written for. The value -1 matches no real key, so setting it
    /// forces a rewrite.
    /// </summary>
    private (int, int, int) _statusFor = (-1, -1, -1);
    private bool _open, _openedThisFrame, _rowsDirty = true;
    private int _selected, _top, _shownVersion = -1;
    /// <summary>
    /// Wheel movement not yet turned into whole rows.
    /// </summary>
    private float _wheel;

    /// <summary>
    /// Built on first use with the Reader of that moment, so a Reader set later has no effect.
    /// Without a data path there is no index file.
    /// </summary>
    public MusicLibrary Library => _library ??= new MusicLibrary(Reader ?? new NamesOnly(),
        Scene.PersistentDataPath.Length > 0 ? Path.Combine(Scene.PersistentDataPath, "library-index.json") : null);

    public IReadOnlyList<LibraryEntry> Shown => _shown;
    public string Filter => _filter;
    public int Selected => _selected;
    public int Top => _top;
    public string Status => _status;
    public string Problem => _problem;
    public bool IsOpen => _open;

    /// <summary>The folders scanned: the system's music folder and those the player added.</summary>
    public List<string> Folders()
    {
        if (SystemFolder.Length == 0) SystemFolder = LibraryFolders.SystemMusicFolder();
        return LibraryFolders.All(SystemFolder, Preferences.GetString(LibraryFolders.AddedKey));
    }

    protected override void Update()
    {
        if (Screen.LibraryVisible != _open)
        {
            if (Screen.LibraryVisible) Open();
            else Close();
        }
        if (!_open) return;
        if (Library.Poll())
        {
            if (Library.IndexProblem is { } problem) Log.Warning(problem);
            ApplyFilter();
        }
        if (_openedThisFrame) _openedThisFrame = false;
        else if (!Screen.GameLogic.MenuScreenUI.Loading) ReadInput();
        UpdateStatus();
        ShowBar();
    }

    private void ShowBar()
    {
        if (Bar is null) return;
        Bar.Count = _shown.Count;
        Bar.InView = Rows;
        Bar.First = _top;
    }

    /// <summary>The rows' width: the whole list, less the scroll bar's room while it shows.</summary>
    private float RowWidth => _shown.Count > Rows ? ListArea.Width - BarRoom : ListArea.Width;

    /// <summary>Scrolls the list so that entry <paramref name="first"/> is its top row (the scroll bar's drag).</summary>
    public void ScrollTo(int first) => Scroll(first - _top);

    private void Open()
    {
        _open = true;
        _openedThisFrame = true;
        Panel.SetActive(true);
        // With focus and keyboard navigation left on, the arrows and Enter would also work the
        // buttons behind the list.
        if (Root() is { } root) { root.Focused = null; root.KeyboardNavigation = false; }
        _problem = "";
        var folders = Folders();
        Library.StartScan(folders);
        Log.Info("Music library: scanning " + string.Join(", ", folders));
        // Shows whatever the library already holds while the new scan runs.
        ApplyFilter();
    }

    private void Close()
    {
        _open = false;
        Panel.SetActive(false);
        // The song browser keeps the keyboard to itself; the remembered songs' panel moves between its buttons.
        bool browsing = Screen.LocalSongVisible && Screen.BrowseVisible;
        if (!browsing && Root() is { } root) root.KeyboardNavigation = true;
    }

    private void ReadInput()
    {
        var input = Input;
        string typed = input.TypedText;
        bool changed = false;
        foreach (char c in typed)
        {
            if (char.IsControl(c) || _filter.Length >= 60) continue;
            _filter += c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && _filter.Length > 0)
        {
            _filter = _filter[..^1];
            changed = true;
        }
        if (changed) ApplyFilter();

        if (input.GetKeyDown(Key.Down)) Select(_selected + 1);
        else if (input.GetKeyDown(Key.Up)) Select(_selected - 1);
        else if (input.GetKeyDown(Key.PageDown)) Select(_selected + Rows - 1);
        else if (input.GetKeyDown(Key.PageUp)) Select(_selected - Rows + 1);
        else if (input.GetKeyDown(Key.Home)) Select(0);
        else if (input.GetKeyDown(Key.End)) Select(_shown.Count - 1);
        else if (input.GetKeyDown(Key.Enter)) Choose(_selected);

        _wheel -= input.ScrollDelta * 3f;
        int rows = (int)_wheel;
        if (rows != 0)
        {
            _wheel -= rows;
            Scroll(rows);
        }

        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began && Root() is { } root)
        {
            var at = root.Transform.ToReference(input.GetTouch(0).Position);
            if (ListArea.Contains(at) && at.X < ListArea.X + RowWidth)
            {
                int row = (int)((at.Y - ListArea.Y) / (RowHeight + RowGap));
                if (row < Rows && _top + row < _shown.Count) Choose(_top + row);
            }
        }
    }

    /// <summary>Plays entry <paramref name="index"/> of the shown list, as the library hands a song over.</summary>
    public void Choose(int index)
    {
        if ((uint)index >= (uint)_shown.Count) return;
        Select(index);
        var entry = _shown[index];
        if (!entry.IsPlayable)
        {
            _problem = entry.Problem + ": " + Path.GetFileName(entry.Path);
            return;
        }
        // Moved, renamed or deleted since the list was made: said here, as the remembered songs say it.
        if (!File.Exists(entry.Path))
        {
            _problem = GameLogic.MissingSongText(entry.Title, entry.Path);
            Log.Warning("Music library: missing file " + entry.Path);
            return;
        }
        _problem = "";
        Music.ExtractLibraryMediaItem(entry.Path);
        Music.ExtractTitle(entry.Title);
        Music.ExtractArtist(entry.Artist);
        Music.ExtractAlbumTitle(entry.Album);
        Music.ExtractDuration(entry.LengthText);
        Music.ExtractArtwork(entry.Cover);
        Music.LoadAudioClip(entry.Path);
    }

    public void Select(int index)
    {
        if (_shown.Count == 0) { _selected = 0; return; }
        _selected = Math.Clamp(index, 0, _shown.Count - 1);
        // Moves the window only as far as needed: with _top 0, selecting 9 sets _top to 3 and
        // shows 3 to 9.
        if (_selected < _top) _top = _selected;
        else if (_selected >= _top + Rows) _top = _selected - Rows + 1;
        _rowsDirty = true;
    }

    /// <summary>
    /// Leaves the selection alone, so it may go out of view; the next Select brings the window back
    /// to it.
    /// </summary>
    private void Scroll(int rows)
    {
        int top = Math.Clamp(_top + rows, 0, Math.Max(0, _shown.Count - Rows));
        if (top == _top) return;
        _top = top;
        _rowsDirty = true;
    }

    private void ApplyFilter()
    {
        // The selection is remembered by path, since filtering and new scan results shift the
        // indexes. If the song is gone, the first one is selected.
        string? keep = _selected < _shown.Count ? _shown[_selected].Path : null;
        Library.Filter(_filter, _shown);
        _searchLine = "Search: " + (_filter.Length > 0 ? _filter : "type to filter");
        _shownVersion = Library.Version;
        int again = keep is null ? -1 : _shown.FindIndex(e => e.Path == keep);
        _top = 0;
        _selected = 0;
        Select(Math.Max(0, again));
        // The counts alone can miss a filter change: a filter matching all 20 songs turns "20
        // songs" into "20 of 20 songs" under the same key.
        _statusFor = (-1, -1, -1);
    }

    private void UpdateStatus()
    {
        var (found, read) = Library.Progress;
        // The -2 marks a finished scan, so the end of scanning changes the key even when the other
        // numbers agree.
        var key = (Library.IsScanning ? found : -2, Library.IsScanning ? read : _shown.Count, Library.Entries.Count);
        if (key == _statusFor) return;
        _statusFor = key;
        if (Library.IsScanning)
        {
            _status = $"Looking through your music… {found:N0} songs found, {read:N0} read";
            return;
        }
        int all = Library.Entries.Count;
        // Counted over the whole library, not just the songs the filter lets through.
        int unplayable = 0;
        foreach (var e in Library.Entries) if (!e.IsPlayable) unplayable++;
        _status = all == 0
            ? "No songs were found in " + string.Join(", ", Folders().Select(f => FileBrowser.ShortPath(f, Home())))
            : (_filter.Length > 0 ? $"{_shown.Count:N0} of {all:N0} songs" : $"{all:N0} songs")
              + (unplayable > 0 ? $" · {unplayable:N0} can't be played" : "");
    }

    protected override void OnGui(IDrawContext draw)
    {
        if (!_open || Root() is not { } root) return;
        var t = root.Transform;
        float s = t.Scale;
        if (_rowsDirty || _shownVersion != Library.Version) MakeRowTexts(draw, s);

        draw.DrawText(_searchLine, t.ToScreen(new Vector2(ListArea.X + 8, 124)),
            24 * s, _filter.Length > 0 ? UiTheme.Text : UiTheme.TextMuted);
        draw.DrawText(_status, t.ToScreen(new Vector2(ListArea.Right - 8, 128)), 18 * s, UiTheme.TextMuted, TextAlign.Right);

        for (int i = 0; i < Rows && _top + i < _shown.Count; i++)
        {
            var entry = _shown[_top + i];
            var row = new Rect(ListArea.X, ListArea.Y + i * (RowHeight + RowGap), RowWidth, RowHeight);
            bool selected = _top + i == _selected;
            draw.FillRoundedRect(t.ToScreen(row), 0.2f, selected ? UiTheme.Grey : new Color(1f, 1f, 1f, 0.04f));
            float fade = entry.IsPlayable ? 1f : 0.45f;
            var cover = t.ToScreen(new Rect(row.X + 6, row.Y + 5, 44, 44));
            if (CoverOf(entry) is { } texture) draw.DrawTexture(texture, cover, new Color(1f, 1f, 1f, fade));
            else draw.FillRoundedRect(cover, 0.2f, new Color(UiTheme.Purple.R, UiTheme.Purple.G, UiTheme.Purple.B, 0.5f * fade));
            var text = entry.IsPlayable ? (selected ? UiTheme.Amber : UiTheme.Text) : UiTheme.TextMuted;
            draw.DrawText(_titles[i], t.ToScreen(new Vector2(row.X + 62, row.Y + 5)), 22 * s, Faded(text, fade));
            draw.DrawText(_details[i], t.ToScreen(new Vector2(row.X + 62, row.Y + 31)), 16 * s, Faded(UiTheme.TextMuted, fade));
            draw.DrawText(_right[i], t.ToScreen(new Vector2(row.Right - 14, row.Y + 17)), entry.IsPlayable ? 20 * s : 16 * s,
                entry.IsPlayable ? UiTheme.TextMuted : Faded(UiTheme.Red, 0.8f), TextAlign.Right);
        }
        if (_problem.Length > 0)
            draw.DrawText(_problem, t.ToScreen(new Vector2(640, ListArea.Bottom + 14)), 20 * s, UiTheme.Red, TextAlign.Center);
    }

    // Cut to their columns once per change of the rows in view, not every frame.
    private void MakeRowTexts(IDrawContext draw, float s)
    {
        _rowsDirty = false;
        _shownVersion = Library.Version;
        for (int i = 0; i < Rows; i++)
        {
            if (_top + i >= _shown.Count) { _titles[i] = _details[i] = _right[i] = ""; continue; }
            var e = _shown[_top + i];
            _right[i] = e.IsPlayable ? e.LengthText : e.Problem;
            float rightWidth = draw.MeasureText(_right[i], (e.IsPlayable ? 20 : 16) * s).X / MathF.Max(s, 1e-3f);
            float width = RowWidth - 62 - 30 - rightWidth;
            _titles[i] = Cut(draw, e.Title, 22 * s, width * s);
            string details = e.Artist.Length > 0 && e.Album.Length > 0 ? e.Artist + "  ·  " + e.Album : e.Artist + e.Album;
            _details[i] = Cut(draw, details.Length > 0 ? details : "Unknown artist", 16 * s, width * s);
        }
    }

    private static string Cut(IDrawContext draw, string text, float size, float width)
    {
        if (draw.MeasureText(text, size).X <= width) return text;
        // Drops about a tenth per try, 40, 36, 32 and so on, to measure less often than cutting
        // single characters. One character is always left, so the loop ends even if that is too
        // wide.
        int n = text.Length;
        while (n > 1 && draw.MeasureText(string.Concat(text.AsSpan(0, n), "…"), size).X > width) n = Math.Max(1, n * 9 / 10);
        return string.Concat(text.AsSpan(0, n), "…");
    }

    private Texture? CoverOf(LibraryEntry entry)
    {
        if (entry.Cover.Length == 0) return null;
        if (!_covers.TryGetValue(entry.Cover, out var texture))
        {
            // A thumbnail that has gone (the data folder was cleared) shows the plain square instead.
            texture = File.Exists(entry.Cover) ? Texture.FromFile("cover", entry.Cover) : null;
            _covers[entry.Cover] = texture;
        }
        return texture;
    }

    private static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>
    /// Null while there is no UI root; callers then skip their work.
    /// </summary>
    private UiRoot? Root() => Screen.GameLogic.UiRoot?.GetComponent<UiRoot>();

    /// <summary>Without a tag reader, songs are listed under their file names.</summary>
    private sealed class NamesOnly : IMusicFileReader
    {
        public void Read(LibraryEntry entry) { }
    }
}
