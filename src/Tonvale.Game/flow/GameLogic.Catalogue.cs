using Tonvale.Engine.Audio;
using Tonvale.Game.Device;
using Tonvale.Game.Song;
using PlayMode = Tonvale.Game.Generation.GenerateSongData.PlayMode;

namespace Tonvale.Game.Flow;

/// <summary>The remembered songs, their pages and best scores, and the charts kept for each song and mode.</summary>
public sealed partial class GameLogic
{
    /// <summary>"1" when a song played again in the same mode plays its saved chart.</summary>
    public const string SameChartKey = "SameChart@";

    /// <summary>The files of the built-in songs, at the positions of <see cref="PreLoadClip"/>; their content keys their charts.</summary>
    public string?[] PreLoadFiles = new string?[3];

    /// <summary>Same chart every time for this run only, whatever the setting says (<c>play --same-chart</c>).</summary>
    public bool SameChartForRun;

    /// <summary>Whether a play loads the saved chart of its song and mode instead of generating one.</summary>
    public bool SameChart => SameChartForRun || Preferences.GetString(SameChartKey) == "1";

    /// <summary>The file about to be played as a device song, told by the picker just before it starts it.</summary>
    internal SongSource? PendingSongSource;

    private SongSource? _currentSource;
    private SongSource? _lastLocalSource;
    // The name the chart of the current play is kept under (content hash and mode), null when it has none.
    private string? _chartKey;
    private bool _chartLoaded;

    // The content hash of the play under way while a worker still reads its file, and the mode it was started in.
    private Task<string?>? _chartHashing;
    private PlayMode _chartMode;

    /// <summary>The chart key of the play under way: the hash of its audio file's content and the mode
    /// (null while the file is still being read for it, or when it has none).</summary>
    public string? CurrentChartKey
    {
        get
        {
            TakeChartHash();
            return _chartKey;
        }
    }

    /// <summary>The worker reading the current song's file for its content hash, for tests that wait for it.</summary>
    internal Task<string?>? ChartHashing => _chartHashing;

    /// <summary>The worker hashing the built-in songs at start-up (it also rewrites the kept hashes), for tests that wait for it.</summary>
    internal Task? BuiltInHashing { get; private set; }

    private void TakeChartHash()
    {
        if (_chartHashing is not { IsCompleted: true } work) return;
        _chartHashing = null;
        if (work.Result is { } hash) _chartKey = hash + "-" + _chartMode;
    }

    /// <summary>True when the play under way plays a saved chart rather than generating one.</summary>
    public bool CurrentChartLoaded => _chartLoaded;

    /// <summary>Reads the remembered songs and both score lists; runs once at start-up, after the menu has its table.</summary>
    private void LoadCatalogue()
    {
        string folder = Scene.PersistentDataPath;
        if (folder.Length > 0)
        {
            var songs = StoredSongsFile.Load(folder, out string? problem);
            foreach (var record in songs) MenuScreenUI.AddLocalSong(record);
            if (problem is not null)
            {
                Log.Warning(problem);
                Scene.FindComponent<SimpleToast>()?.MakeToast(problem, SimpleToast.ToastLength.LENGTH_LONG);
            }
        }
        MenuScreenUI.LoadClassicScore();
        MenuScreenUI.LoadRockScore();
        MenuScreenUI.GetTotalScore();
        // The built-in songs are hashed now, off the frame, so a play of one finds its kept charts at once.
        if (folder.Length > 0) AudioContentHash.LoadKept(folder);
        var builtIn = PreLoadFiles.OfType<string>().ToArray();
        if (builtIn.Length > 0)
            BuiltInHashing = Task.Run(() =>
            {
                foreach (string file in builtIn) AudioContentHash.Of(file, folder);
            });
    }

    /// <summary>Starts the chart of a play: the saved one when the setting asks for it and there is one, else a new one.</summary>
    private void StartChart(string songName, string band, AudioClip clip, string? file)
    {
        // The file was normally hashed on the worker that read it (or at start-up for the built-in songs).
        // When it wasn't, a fresh chart needs no hash until the song ends: a worker reads the file meanwhile.
        // Only a kept chart to load has to wait for it.
        string? hash = null;
        _chartHashing = null;
        _chartMode = GenMode;
        if (file is not null && !AudioContentHash.TryKnown(file, out hash))
        {
            if (SameChart && Style == Gameplay.PlayStyle.Classic) hash = AudioContentHash.Of(file, Scene.PersistentDataPath);
            else _chartHashing = AudioContentHash.OfAsync(file, Scene.PersistentDataPath);
        }
        _chartKey = hash is null ? null : hash + "-" + GenMode;
        _chartLoaded = false;
        if (SameChart && _chartKey is not null && Style == Gameplay.PlayStyle.Classic)
        {
            _chartLoaded = GenerateSong.PlaySavedSong(songName, band, GenMode, clip, _chartKey);
            if (!_chartLoaded) Log.Info($"Same chart every time: none kept yet for {songName} ({GenMode}); generating one");
        }
        if (!_chartLoaded) GenerateSong.PlayLocalSong(songName, band, GenMode, clip, clip);
    }

    /// <summary>Keeps the chart a finished play generated, under its song's content and mode. An empty chart is not kept.</summary>
    private void SaveChart()
    {
        TakeChartHash();
        if (_chartHashing is not null) Log.Info("The chart is not kept: its song's file is still being read");
        if (_chartLoaded || _chartKey is null || LocalSong.LocalSongData.Notes.Count == 0) return;
        LocalSong.Save(_chartKey);
    }

    /// <summary>A song of one's own is remembered the first time it plays, at the end of the list.</summary>
    private void RememberSong(SongSource source, AudioClip clip)
    {
        try
        {
            source = source with { Path = Path.GetFullPath(source.Path) };
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"RememberSong: {source.Path} is no path to remember: {e.Message}");
            return;
        }
        _currentSource = source;
        _lastLocalSource = source;
        if (FindStored(source.Path) is { } stored)
        {
            if (stored.Length <= 0 || MathF.Abs(stored.Length - clip.Length) <= SameSongLengthSlack) return;
            ReplaceStoredSong(stored, source, clip);
            return;
        }
        MenuScreenUI.AddLocalSong(new XmlSongData
        {
            Name = source.Title,
            Band = source.Band.Length == 0 ? null : source.Band,
            Url = source.Path,
            Length = clip.Length,
        });
        SaveStoredSongs();
        MenuScreenUI.SaveRockScore();
    }

    /// <summary>How far apart, in seconds, the lengths of one file's two plays may lie and still be the same song
    /// (a re-encoded copy gains or loses a few frames); any more and another song has taken the file's name.</summary>
    public const float SameSongLengthSlack = 1f;

    /// <summary>Another song now lies under a remembered song's file name (a download or a rip saved over it): its
    /// row keeps its place but takes the new song's title and length, and the old song's best scores go, so that
    /// none is shown or beaten as the new one's. Its kept charts go by content and stay apart anyway.</summary>
    private void ReplaceStoredSong(SongItem stored, SongSource source, AudioClip clip)
    {
        Log.Info($"RememberSong: {source.Path} now holds another song ({clip.Length:0.0} s, was {stored.Length:0.0} s); its best scores are dropped");
        stored.Name = source.Title;
        stored.Band = source.Band;
        stored.Length = clip.Length;
        stored.Score = 0;
        PreciseBest.Forget(source.Path);
        SaveStoredSongs();
        MenuScreenUI.SaveRockScore();
        Preferences.Save();
        MenuScreenUI.GetTotalScore();
        FillPage();
    }

    private SongItem? FindStored(string path) => MenuScreenUI.RockSongTable.Find(s => s.Url == path);

    /// <summary>True while the autoplay driver presses the strings (<c>play --autoplay</c>, for that run only).</summary>
    public bool AutoplayOn => Guitar.SceneObject.GetComponent<Gameplay.AutoplayControl>() is { Enabled: true };

    /// <summary>Stores a new best score of the song just finished at once; true when it was one. A play the
    /// game made by itself is no one's best.</summary>
    private bool RecordBestScore(int score)
    {
        if (AutoplayOn) return false;
        SongItem? entry = IsPreloadSong
            ? MenuScreenUI.SongTable.Find(s => s.Id == LastId)
            : _currentSource is { } source ? FindStored(source.Path) : null;
        if (entry is null || score <= entry.Score) return false;
        entry.Score = score;
        if (IsPreloadSong) MenuScreenUI.SaveClassicScore();
        else MenuScreenUI.SaveRockScore();
        MenuScreenUI.GetTotalScore();
        // Written now rather than a moment later: a best score must survive the game being closed at once.
        Preferences.Save();
        Log.Info($"New best score {score} for {entry.Name}");
        return true;
    }

    private void SaveStoredSongs()
    {
        string folder = Scene.PersistentDataPath;
        if (folder.Length == 0) return;
        var records = MenuScreenUI.RockSongTable.Select(s => new XmlSongData
        {
            Name = s.Name,
            Band = s.Band.Length == 0 ? null : s.Band,
            Url = s.Url,
            Length = s.Length,
        });
        try
        {
            StoredSongsFile.Save(folder, records);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The list of your songs could not be saved: " + e.Message);
        }
    }

    /// <summary>Forgets a remembered song (its file has gone); the others keep their places and scores.</summary>
    public void RemoveStoredSong(int id)
    {
        var menu = MenuScreenUI;
        var kept = menu.RockSongTable.Where(s => s.Id != id).ToList();
        if (kept.Count == menu.RockSongTable.Count) return;
        int page = menu.Page;
        // The entries are numbered again from 1: the song chosen for the own-song row keeps its new number.
        int chosen = kept.FindIndex(s => s.Id == _lastIdLocal);
        menu.ClearStoredSongs();
        foreach (var s in kept)
            menu.AddLocalSong(new XmlSongData { Name = s.Name, Band = s.Band, Url = s.Url, Length = s.Length });
        for (int i = 0; i < kept.Count; i++) menu.RockSongTable[i].Score = kept[i].Score;
        ShowStoredPage(page);
        _lastIdLocal = chosen >= 0 ? menu.RockSongTable[chosen].Id : -1;
        SaveStoredSongs();
        menu.SaveRockScore();
        // The scores go by place in the list, which has just changed: both are written now, or a game closed in
        // the next moment would give the songs after the removed one the scores of their neighbours.
        Preferences.Save();
        menu.GetTotalScore();
        SelectSongScreenUI.StoredSongProblem = "";
    }

    public int GetIdLocal() => _lastIdLocal;

    /// <summary>The next page of remembered songs; nothing on the last page.</summary>
    public void NextPageListSong()
    {
        var menu = MenuScreenUI;
        if (menu.Page >= menu.TotalPage - 1) return;
        menu.Page++;
        // Next goes on the last page (the count of pages, not one before it, ends the list).
        if (menu.Page == menu.TotalPage - 1) menu.NextVisible = false;
        menu.BackVisible = true;
        FillPage();
    }

    /// <summary>The page before; nothing on the first.</summary>
    public void BackPageListSong()
    {
        var menu = MenuScreenUI;
        if (menu.Page <= 0) return;
        menu.Page--;
        if (menu.Page == 0) menu.BackVisible = false;
        menu.NextVisible = true;
        FillPage();
    }

    private void ShowStoredPage(int page)
    {
        var menu = MenuScreenUI;
        menu.Page = page;
        menu.CountSongs();
        FillPage();
    }

    // Row i of the page shows entry Page × 10 + i, or is hidden past the end.
    private void FillPage()
    {
        var menu = MenuScreenUI;
        while (menu.LocalSong.Count < Math.Min(MenuScreen.PageSize, menu.TotalSong))
            menu.LocalSong.Add(new SongItem(this));
        for (int i = 0; i < menu.LocalSong.Count; i++)
        {
            var row = menu.LocalSong[i];
            int k = menu.Page * MenuScreen.PageSize + i;
            if (k < menu.TotalSong)
            {
                var entry = menu.RockSongTable[k];
                (row.Id, row.Name, row.Band, row.Url) = (entry.Id, entry.Name, entry.Band, entry.Url);
                row.Visible = true;
            }
            else
            {
                row.Visible = false;
            }
        }
    }

    /// <summary>Selects a song entry: a built-in one by its row, or a remembered one as the song of one's own.</summary>
    public void SelectSongOnClickSelect(int id, bool isPreload)
    {
        if (isPreload)
        {
            var table = MenuScreenUI.SongTable;
            for (int p = 0; p < table.Count; p++)
            {
                if (table[p].Id != id) continue;
                LastId = id;
                SelectSongScreenUI.FocusSong(p + 1);
                MenuScreenUI.RockVisible = false;
                return;
            }
            return;
        }
        foreach (var entry in MenuScreenUI.RockSongTable)
        {
            if (entry.Id != id) continue;
            _lastIdLocal = id;
            SelectSongScreenUI.IsLocalSelect = true;
            SelectSongScreenUI.SongName = entry.Name;
            SelectSongScreenUI.FocusSong(4);
            SelectSongScreenUI.LocalSongVisible = false;
            MenuScreenUI.RockVisible = true;
            SelectSongScreenUI.SceneObject.SetActive(true);
            return;
        }
    }

    /// <summary>A remembered song becomes the selection's own song, and Your Songs opens on the page that holds it.</summary>
    private void FocusStoredSong(SongItem entry)
    {
        SelectSongOnClickSelect(entry.Id, false);
        ShowStoredPage(MenuScreenUI.RockSongTable.IndexOf(entry) / MenuScreen.PageSize);
    }

    /// <summary>
    /// Plays a remembered song again: its file is loaded as a chosen file is. A file that has moved or gone
    /// leaves a message on the list instead, with the choice to forget it.
    /// </summary>
    public void PlayStoredSong(int id)
    {
        var entry = MenuScreenUI.RockSongTable.Find(s => s.Id == id);
        if (entry is null) return;
        if (!File.Exists(entry.Url))
        {
            SelectSongScreenUI.MissingSongId = id;
            SelectSongScreenUI.StoredSongProblem = MissingSongText(entry.Name, entry.Url);
            Log.Warning("PlayStoredSong: missing file " + entry.Url);
            return;
        }
        SelectSongScreenUI.StoredSongProblem = "";
        _musicPicker.Pick(entry.Url);
    }

    /// <summary>
    /// What the list says of a remembered song whose file has gone, on its one line under the list: a long
    /// title is cut at its end and a deep folder at its start, so the sentence ends where it can be read
    /// (the whole path is in the log).
    /// </summary>
    internal static string MissingSongText(string name, string path)
    {
        string folder = Path.GetDirectoryName(path) ?? "";
        return $"\"{Shorten(name, 36, atEnd: true)}\" is no longer where it was ({Shorten(folder, 28, atEnd: false)}): it may have been moved or deleted.";
    }

    // Cut to at most `most` characters with an ellipsis, never between the two halves of a character.
    private static string Shorten(string text, int most, bool atEnd)
    {
        if (text.Length <= most) return text;
        if (atEnd)
        {
            int end = most - 1;
            if (char.IsLowSurrogate(text[end])) end--;
            return text[..end] + "…";
        }
        int start = text.Length - (most - 1);
        if (char.IsLowSurrogate(text[start])) start++;
        return "…" + text[start..];
    }

    /// <summary>A row of the remembered songs was clicked: it becomes the selection's own song and plays at once,
    /// unless its file has gone (the list then says so and stays open).</summary>
    public void ChooseStoredSong(int id)
    {
        var entry = MenuScreenUI.RockSongTable.Find(s => s.Id == id);
        if (entry is null) return;
        if (File.Exists(entry.Url)) entry.Select();
        PlayStoredSong(id);
    }

    public void PreRepostionPreloadTable() { }

    public void RepostionPreloadTable()
    {
        if (!_isResPreload) _isResPreload = true;
    }

    public void RepositionLocalTable()
    {
        if (!_isResLocal) _isResLocal = true;
    }

    public void MenuOnClickClassic() { }

    public void MenuOnClickRock()
    {
        if (!_isResLocal) _isResLocal = true;
    }
}
