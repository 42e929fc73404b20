/*
 * Drives the game through HeadlessHost to check what the song catalogue shows, stores and brings
 * back: pages, best scores, the player's own songs, kept charts and damaged files. CatalogueGame
 * holds one game on a temporary folder; its Restart builds a new host and logic on the same files,
 * so what a test sees afterwards has come from disk. The usual path is to start a silent clip with
 * a file beside it, call Finish to set a score and end the song, and go back to the selection with
 * EndgameOnClickSelect. The tests then look at the menu's tables, the screens or the files.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Storage;
using Tonvale.Engine;
using Tonvale.Game.Flow;
using Tonvale.Game.Song;

namespace Tonvale.Game.Tests.Flow;

/// <summary>A game on a data folder and settings file of its own, which can be closed and started again.</summary>
internal sealed class CatalogueGame : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("tonvale-catalogue-").FullName;
    /// <summary>
    /// Restart replaces both Host and Logic. A reference taken before a restart still points at the
    /// closed game, so tests must fetch them again.
    /// </summary>
    public HeadlessHost Host = null!;
    public GameLogic Logic = null!;

    public CatalogueGame() => Restart();

    public string PrefsFile => Path.Combine(Dir, "preferences.json");

    /// <summary>
    /// One channel at 44100 samples a second, so the default 20 seconds are 882,000 zeros.
    /// </summary>
    internal static AudioClip Silence(string name, float seconds = 20f) => AudioClip.FromFloats(name, new float[(int)(44100 * seconds)], 1, 44100);

    /// <summary>Closes the game (its settings written as at quitting, unless it is taken down) and starts it again on the same files.</summary>
    public void Restart(bool quit = true)
    {
        // On the call from the constructor there is no Logic yet, and the save is skipped. With
        // quit false, only what the game has already written by itself survives.
        if (quit) Logic?.Scene.Preferences.Save();
        Host = new HeadlessHost(PreferenceStore.Open(PrefsFile, new MemoryLog()), Dir);
        var songs = new[] { Silence("ufo"), Silence("canon"), Silence("bells") };
        // The files stand in the same order as the clips in songs, and each has its own content
        // number, so no two share a content hash.
        Logic = GameSceneContent.Build(Host.Scene, new GameAssets(Silence("menu"), songs) { BuiltInFiles = [File("ufo.ogg", 1), File("canon.ogg", 2), File("bells.ogg", 3)] });
        Host.Step();
    }

    /// <summary>A file with some content of its own (the game only hashes it; the clip is given beside it).</summary>
    public string File(string name, int content)
    {
        string path = Path.Combine(Dir, name);
        // Byte i is i times content, cut to eight bits, so the same number gives the same bytes
        // under any name. A file that exists is left alone: a test that wants other content under
        // an old name has to write it itself. System.IO is spelled out because this method hides
        // the File class.
        if (!System.IO.File.Exists(path)) System.IO.File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * content)).ToArray());
        return path;
    }

    /// <summary>Plays the built-in song of a row to its end with this final score.</summary>
    public void FinishBuiltIn(int row, int score)
    {
        // Rows count from 1 here: row 2 is "canon", whose score lands in second place in the
        // stored text.
        Logic.MenuOnClickPlay();
        Host.Step();
        Logic.SelectSongScreenUI.FocusSong(row);
        Logic.SelectSongScreenUI.Play();
        Finish(score);
    }

    public void Finish(int score)
    {
        // A song lasts long enough for the worker reading its file for its content hash.
        Logic.ChartHashing?.Wait();
        Host.Run(0.2f);
        // Set after the frames have run and just before the end, so that nothing played in them
        // can change the score the results get.
        Logic.IngameScreenUI.Score = score;
        Logic.IngameFinshSong();
    }

    public void Dispose()
    {
        // A folder that can't be deleted is left behind instead of failing a test that has passed.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public sealed class CatalogueTests : IDisposable
{
    private readonly CatalogueGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up through the game at each use, so after a Restart it is the new game's menu.
    /// </summary>
    private MenuScreen Menu => _game.Logic.MenuScreenUI;

    /// <summary>
    /// Each number gives a path of its own, so the menu takes each as a separate song.
    /// </summary>
    private static XmlSongData Song(int i) => new() { Name = "Song " + i, Band = "Band", Url = "/music/" + i + ".mp3", Length = 100 + i };

    [Theory]
    [InlineData(new[] { 1200, 0, 350 }, "1200,0,350")]
    [InlineData(new int[0], "")]
    [InlineData(new[] { -5, 2147483647 }, "-5,2147483647")]
    public void ScoreText_IsEveryScoreInTableOrder_JoinedWithCommas(int[] scores, string text)
    {
        var table = scores.Select(s => new SongItem(_game.Logic) { Score = s }).ToList();
        Assert.Equal(text, MenuScreen.ScoreText(table));
    }

    [Theory]
    [InlineData("1200,0,350", new[] { 1200, 0 })]   // parts past the table are ignored
    [InlineData("", new[] { 7, 7 })]                 // an empty text leaves the scores
    [InlineData("5,x,9", new[] { 5, 7 })]           // a part that is no number ends the reading
    [InlineData("4", new[] { 4, 7 })]
    public void ReadScores_SetsEntryIFromPartI(string text, int[] expected)
    {
        // Both entries start at 7, so a 7 in the result marks an entry that the text didn't reach.
        var table = new List<SongItem> { new(_game.Logic) { Score = 7 }, new(_game.Logic) { Score = 7 } };
        MenuScreen.ReadScores(text, table);
        Assert.Equal(expected, table.Select(s => s.Score));
    }

    [Fact]
    public void ElevenAddedSongs_FillTheTable_ButOnlyTenReachThePage()
    {
        for (int i = 1; i <= 11; i++) Menu.AddLocalSong(Song(i));
        Assert.Equal(11, Menu.RockSongTable.Count);
        // Ids count from 1 in table order, whereas pages count from 0.
        Assert.Equal(Enumerable.Range(1, 11), Menu.RockSongTable.Select(s => s.Id));
        Assert.Equal(10, Menu.LocalSong.Count);
        Assert.All(Menu.LocalSong, row => Assert.True(row.Visible));
        // Eleven songs at ten to a page need two pages, and from the first one only the way
        // forward is offered.
        Assert.Equal((11, 2, true, false), (Menu.TotalSong, Menu.TotalPage, Menu.NextVisible, Menu.BackVisible));
    }

    [Fact]
    public void PagingThroughFifteenSongs_ShowsTheLastFiveAndHidesTheRest_AndComesBack()
    {
        for (int i = 1; i <= 15; i++) Menu.AddLocalSong(Song(i));
        var logic = _game.Logic;
        logic.SelectSongScreenUI.Next();
        Assert.Equal(1, Menu.Page);
        // Page 1 starts after ten songs, so its first row shows song 11 and its fifth song 15.
        Assert.Equal(Enumerable.Range(11, 5), Menu.LocalSong.Take(5).Select(r => r.Id));
        Assert.Equal(["Song 11", "Song 15"], new[] { Menu.LocalSong[0].Name, Menu.LocalSong[4].Name });
        Assert.All(Menu.LocalSong.Take(5), r => Assert.True(r.Visible));
        // The page keeps its ten rows; the ones without a song are hidden, not removed, and show
        // again on the way back.
        Assert.All(Menu.LocalSong.Skip(5), r => Assert.False(r.Visible));
        Assert.Equal((false, true), (Menu.NextVisible, Menu.BackVisible));

        logic.NextPageListSong(); // nothing past the last page
        Assert.Equal(1, Menu.Page);

        logic.SelectSongScreenUI.Back();
        Assert.Equal((0, true, false), (Menu.Page, Menu.NextVisible, Menu.BackVisible));
        Assert.Equal(Enumerable.Range(1, 10), Menu.LocalSong.Select(r => r.Id));
        Assert.All(Menu.LocalSong, r => Assert.True(r.Visible));
        logic.BackPageListSong(); // nothing before the first
        Assert.Equal(0, Menu.Page);
    }

    [Fact]
    public void PageButtonsAndSelection_DoNothing_WithoutStoredSongs()
    {
        var logic = _game.Logic;
        logic.NextPageListSong();
        logic.BackPageListSong();
        logic.SelectSongScreenUI.SelectLocalSong();
        // An empty list still counts as one page.
        Assert.Equal((0, 1, false, false), (Menu.Page, Menu.TotalPage, Menu.NextVisible, Menu.BackVisible));
        Assert.False(logic.SelectSongScreenUI.IsLocalSelect);
    }

    [Fact]
    public void SelectingEntries_FocusesTheirRows()
    {
        var logic = _game.Logic;
        logic.MenuOnClickPlay();
        _game.Host.Step();
        // Shown first, so that the check below proves that picking a built-in song hides it.
        Menu.RockVisible = true;
        Menu.SongTable[1].Select();
        Assert.Equal((1, 1, false), (logic.LastId, logic.SelectSongScreenUI.FocusedRow, Menu.RockVisible));

        Menu.AddLocalSong(Song(1));
        Menu.AddLocalSong(Song(2));
        logic.SelectSongScreenUI.LocalSongVisible = true;
        Menu.RockSongTable[1].Select();
        var select = logic.SelectSongScreenUI;
        // GetIdLocal is the song's own id, 2. LastId and FocusedRow are both 3, the row for the
        // player's own song, which follows the built-in rows 0 to 2.
        Assert.Equal((2, 3, 3), (logic.GetIdLocal(), logic.LastId, select.FocusedRow));
        Assert.Equal(("Song 2", true, false, true), (select.SongName, select.IsLocalSelect, select.LocalSongVisible, Menu.RockVisible));
        // No song has the id 99, so the choice made before must stand.
        logic.SelectSongOnClickSelect(99, false);
        Assert.Equal(2, logic.GetIdLocal());
    }

    [Fact]
    public void ABestScore_IsStoredWhenTheResultsAppear_AndKeptAcrossARestart()
    {
        _game.FinishBuiltIn(row: 2, score: 1200);
        Assert.True(_game.Logic.EndgameScreenUI.NewBest);
        _game.Logic.EndgameOnClickSelect();
        _game.FinishBuiltIn(row: 2, score: 900);
        Assert.False(_game.Logic.EndgameScreenUI.NewBest);
        _game.FinishBuiltIn(row: 3, score: 350);

        // Read straight from the file: nothing waits for the game to quit.
        var onDisk = PreferenceStore.Open(_game.PrefsFile, new MemoryLog());
        // Scores stand in table order, with 0 for the song not played. The 900 is lower than the
        // stored 1200 and has left no trace.
        Assert.Equal("0,1200,350", onDisk.GetString("ScoreClassic@"));

        _game.Restart();
        Assert.Equal([0, 1200, 350], Menu.SongTable.Select(s => s.Score));
        Assert.Equal(1550, Menu.TotalScore);
    }

    [Fact]
    public void ASongOfOnesOwn_IsRememberedOnce_WithItsBestScore_AcrossARestart()
    {
        var logic = _game.Logic;
        string file = _game.File("bossa.ogg", 9);
        logic.PlayGivenSong("Bossa", "Trio", CatalogueGame.Silence("bossa", 90), file);
        _game.Finish(5000);
        Assert.True(logic.EndgameScreenUI.NewBest);
        // The replay scores lower, to show that playing a song again neither adds a second entry
        // nor lowers its best.
        logic.EndgameScreenUI.Replay();
        _game.Finish(4000);
        logic.EndgameOnClickSelect();

        _game.Restart();
        var entry = Assert.Single(Menu.RockSongTable);
        // The path is stored in full and the length is that of the clip, 90 seconds.
        Assert.Equal(("Bossa", "Trio", Path.GetFullPath(file), 90f, 5000), (entry.Name, entry.Band, entry.Url, entry.Length, entry.Score));
        Assert.Equal(5000, Menu.TotalScore);
        Assert.Single(Menu.LocalSong);
    }

    [Fact]
    public void AnotherSongSavedUnderARememberedSongsName_TakesItsRow_WithoutTheOldSongsBestScores()
    {
        var logic = _game.Logic;
        string file = _game.File("track.mp3", 9);
        string full = Path.GetFullPath(file);
        logic.PlayGivenSong("Original", "Swapper", CatalogueGame.Silence("original", 90), file);
        _game.Finish(5000);
        // A Precise best is put in directly, under the file's full path, so that the test can see
        // it go when another song takes over that path.
        logic.PreciseBest.Offer(full, "Expert", 7000, 91.5);
        logic.EndgameOnClickSelect();

        // The same song again, re-encoded a few frames longer: still the same song, with its best.
        logic.PlayGivenSong("Original", "Swapper", CatalogueGame.Silence("original", 90.3f), file);
        _game.Finish(4000);
        // 4000 counts as no best only because the 5000 is still there, so the slightly longer clip
        // was taken for the same song.
        Assert.False(logic.EndgameScreenUI.NewBest);
        logic.EndgameOnClickSelect();

        // Another song saved over it under the same name.
        System.IO.File.WriteAllBytes(file, [1, 2, 3, 4]);
        logic.PlayGivenSong("Replacement", "Other Band", CatalogueGame.Silence("replacement", 45), file);
        // The row is taken over as soon as the song starts, before any score: new name and length,
        // and a best of 0.
        var entry = Assert.Single(Menu.RockSongTable);
        Assert.Equal(("Replacement", "Other Band", 45f, 0), (entry.Name, entry.Band, entry.Length, entry.Score));
        Assert.False(logic.PreciseBest.TryGet(full, "Expert", out _));
        // 3000 is less than the old song's 5000 and still has to count as a best, which it can't
        // if the old score lingers.
        _game.Finish(3000);
        Assert.True(logic.EndgameScreenUI.NewBest);
        logic.EndgameOnClickSelect();

        _game.Restart();
        entry = Assert.Single(Menu.RockSongTable);
        Assert.Equal(("Replacement", 45f, 3000), (entry.Name, entry.Length, entry.Score));
        // Asked again after the restart, since a best dropped only in memory would come back from
        // its file.
        Assert.False(_game.Logic.PreciseBest.TryGet(full, "Expert", out _));
    }

    [Fact]
    public void ARememberedSongWhoseFileHasGone_SaysSo_AndCanBeRemoved_KeepingTheOthers()
    {
        var logic = _game.Logic;
        string[] files = [_game.File("a.ogg", 1), _game.File("b.ogg", 2), _game.File("c.ogg", 3)];
        for (int i = 0; i < 3; i++)
        {
            logic.PlayGivenSong("Song " + i, "", CatalogueGame.Silence("s"), files[i]);
            _game.Finish(100 * (i + 1));
            logic.EndgameOnClickSelect();
        }
        File.Delete(files[1]);
        logic.SelectSongScreenUI.SelectSong();
        Assert.False(logic.SelectSongScreenUI.BrowseVisible);
        // Id 2 is "Song 1", the one whose file was just deleted. The list has to stay open with
        // the message, and no song may start.
        logic.ChooseStoredSong(2);
        var select = logic.SelectSongScreenUI;
        Assert.Contains("no longer where it was", select.StoredSongProblem);
        Assert.True(select.LocalSongVisible);
        Assert.False(logic.IngameScreenUI.Visible);

        select.RemoveMissingSong();
        Assert.Equal(["Song 0", "Song 2"], Menu.RockSongTable.Select(s => s.Name));
        // Scores are stored by place in the list, so removing the middle song must take its 200
        // along; otherwise "Song 2" would inherit it.
        Assert.Equal([100, 300], Menu.RockSongTable.Select(s => s.Score));
        Assert.Equal(2, Menu.LocalSong.Count(r => r.Visible));
        Assert.Equal(400 + 0, Menu.TotalScore);
        // Taken down at once: the list and its scores were written together, so no score moves to another song.
        _game.Restart(quit: false);
        Assert.Equal(["Song 0", "Song 2"], Menu.RockSongTable.Select(s => s.Name));
        Assert.Equal([100, 300], Menu.RockSongTable.Select(s => s.Score));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASongOfOnesOwnJustPlayed_IsTheOwnSongRowsAfterwards_WhetherFinishedOrLeftMidway(bool leftMidway)
    {
        var logic = _game.Logic;
        var select = logic.SelectSongScreenUI;
        // Goes the way of a song picked from a file: the source must be set before PlaySongNative,
        // which takes name and path from it.
        void Pick(string name, int content)
        {
            logic.PendingSongSource = new SongSource(_game.File(name + ".ogg", content), name, "");
            logic.PlaySongNative(CatalogueGame.Silence(name, 30));
        }
        Pick("First", 1);
        _game.Finish(10);
        logic.EndgameOnClickSelect();
        Assert.Equal("First", select.SongName);

        Pick("Second", 2);
        if (leftMidway)
        {
            _game.Host.Run(0.5f);
            logic.IngameOnBackPause();
            logic.PauseOnClickMenu();
            Assert.True(logic.MenuScreenUI.Visible);
            Assert.False(select.Visible);
            // Leaving from the pause leads to the main menu, so the selection has to be opened
            // again. The finished case gets there straight from the results.
            logic.MenuOnClickPlay();
        }
        else
        {
            _game.Finish(10);
            logic.EndgameOnClickSelect();
        }
        // Adding 1 to the row, which counts from 0, gives 4: the own-song row after three built-in
        // ones.
        Assert.Equal(("Second", 4), (select.SongName, select.FocusedRow + 1));
        Assert.Equal("Second", Menu.RockSongTable.Single(s => s.Id == logic.GetIdLocal()).Name);
    }

    [Fact]
    public void RemovingAGoneSong_KeepsTheSongChosenForTheOwnSongRow()
    {
        var logic = _game.Logic;
        string[] files = [_game.File("a.ogg", 1), _game.File("b.ogg", 2), _game.File("c.ogg", 3)];
        for (int i = 0; i < 3; i++)
        {
            logic.PlayGivenSong("Song " + i, "", CatalogueGame.Silence("s"), files[i]);
            _game.Finish(10);
            logic.EndgameOnClickSelect();
        }
        // Id 2 is "Song 1". Below, id 1 is removed, so the check goes by name: the same number may
        // belong to another song by then.
        logic.SelectSongOnClickSelect(2, isPreload: false);
        File.Delete(files[0]);
        logic.SelectSongScreenUI.SelectSong();
        logic.ChooseStoredSong(1);
        logic.SelectSongScreenUI.RemoveMissingSong();

        // The songs after the removed one move up the list; the chosen one is still the one chosen.
        Assert.Equal("Song 1", Menu.RockSongTable.Single(s => s.Id == logic.GetIdLocal()).Name);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void TheBrowsersBack_ReturnsToTheRememberedSongs_OrClosesThePanelWhenThereAreNone(bool remembered, bool byEscape)
    {
        var logic = _game.Logic;
        if (remembered)
        {
            // Playing a song to its end is what puts it in the remembered list, and leaving the
            // results opens the selection. Without one, the selection is reached from the menu.
            logic.PlayGivenSong("Kept", "", CatalogueGame.Silence("k"), _game.File("k.ogg", 4));
            _game.Finish(100);
            logic.EndgameOnClickSelect();
        }
        else
        {
            logic.MenuOnClickPlay();
        }
        _game.Host.Step();
        var select = logic.SelectSongScreenUI;
        select.SelectSong();
        // With no remembered songs the panel opens on the browser; else Browse Files leads there.
        if (remembered) select.BrowseFiles();
        _game.Host.Step();
        var browser = select.SceneObject.FindChild("Local Song Panel")!;
        var stored = select.SceneObject.FindChild("Stored Songs Panel")!;
        Assert.True(browser.ActiveSelf);

        // Escape and the Back button are two ways to the same step, and each is tried with and
        // without remembered songs.
        if (byEscape) _game.Host.Tap(Tonvale.Engine.Input.Key.Escape);
        else browser.FindChild("Back")!.GetComponent<Tonvale.UI.UiButton>()!.Click();
        _game.Host.Step();

        Assert.False(browser.ActiveSelf);
        Assert.Equal(remembered, select.LocalSongVisible);
        Assert.Equal(remembered, stored.ActiveSelf);
        // Going back closes at most the panel, not the selection behind it.
        Assert.True(select.Visible);
        // The menu music waits while the panel is open and goes on once it has closed.
        Assert.Equal(!remembered, logic.AudioBackground.IsPlaying);
    }

    /// <summary>
    /// The title is cut at its end, here after 35 characters, but the folder at its start, because
    /// its last parts tell best where the song was. An emoji takes two chars in a string, so the
    /// cut must fall between two of them: half of one would show as a broken character.
    /// </summary>
    [Theory]
    [InlineData("Bossa", "/music/Bossa.ogg", "\"Bossa\" is no longer where it was (/music): it may have been moved or deleted.")]
    [InlineData("A very long song title that goes on and on and on, with more words than any row can hold",
        "/home/someone/Music/Albums/Some Band/Live at a Place/disc 1/A very long song title.ogg",
        "\"A very long song title that goes on…\" is no longer where it was (…Band/Live at a Place/disc 1): it may have been moved or deleted.")]
    [InlineData("🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸", "/m/x.ogg", "\"🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸…\" is no longer where it was (/m): it may have been moved or deleted.")]
    public void AMissingSongsMessage_KeepsItsEndInView_CuttingALongTitleAndADeepFolder(string name, string path, string text) =>
        Assert.Equal(text, GameLogic.MissingSongText(name, path));

    [Theory]
    [InlineData(0, "starts again empty")]
    [InlineData(2, "keeps the 2 song(s) before the damage")]
    public void ADamagedSongList_IsMovedAside_KeepingTheSongsBeforeTheDamage_WithTheirScores(int whole, string said)
    {
        var logic = _game.Logic;
        for (int i = 0; i < 3; i++)
        {
            logic.PlayGivenSong("Song " + i, "", CatalogueGame.Silence("s"), _game.File(i + ".ogg", i + 1));
            _game.Finish(100 * (i + 1));
            logic.EndgameOnClickSelect();
        }
        _game.Logic.Scene.Preferences.Save();
        // Cut inside the record after the whole ones.
        string list = File.ReadAllText(StoredSongsFile.PathIn(_game.Dir));
        int cut = 0;
        // Finds the start of the first record that is to be damaged: with whole 0 the search runs
        // once, with 2 it runs three times. Searching from cut + 1 steps past the record found
        // before.
        for (int i = 0; i <= whole; i++) cut = list.IndexOf("<XmlSongData>", cut + 1, StringComparison.Ordinal);
        // The opening tag is 13 characters long, so 20 leave it whole and break off 7 characters
        // into the record.
        File.WriteAllText(StoredSongsFile.PathIn(_game.Dir), list[..(cut + 20)]);

        _game.Restart();
        Assert.Equal(Enumerable.Range(0, whole).Select(i => ("Song " + i, 100 * (i + 1))), Menu.RockSongTable.Select(s => (s.Name, s.Score)));
        // The damaged list is kept under another name, so what was in it isn't lost.
        Assert.Single(Directory.GetFiles(_game.Dir, "songs.xml.damaged-*"));
        Assert.Contains(_game.Host.Log.Lines, l => l.Contains("list of your songs was damaged") && l.Contains(said));

        // A new song goes after them, and their scores stay theirs.
        logic = _game.Logic;
        logic.PlayGivenSong("New", "", CatalogueGame.Silence("n"), _game.File("new.ogg", 9));
        _game.Finish(50);
        logic.EndgameOnClickSelect();
        _game.Restart();
        // "New" must show its own 50. If scores of lost songs stayed behind, it would take the one
        // at its place: 100 when none were kept, 300 when two were.
        Assert.Equal(Enumerable.Range(0, whole).Select(i => ("Song " + i, 100 * (i + 1))).Append(("New", 50)), Menu.RockSongTable.Select(s => (s.Name, s.Score)));
    }

    [Fact]
    public void ADamagedFileOfPreciseBests_IsSaidInTheGame_WhenTheSelectionFirstShows()
    {
        // Written before the restart because the game reads it as it starts. The message then
        // waits until the player leaves the menu for the selection.
        File.WriteAllText(Path.Combine(_game.Dir, PreciseBestScores.FileName), "{ not json");
        _game.Restart();
        var logic = _game.Logic;
        logic.MenuOnClickPlay();
        _game.Host.Step();
        Assert.Contains("Precise best scores could not be read", _game.Host.Scene.FindComponent<Tonvale.Game.Device.SimpleToast>()!.LastText);
    }

    [Fact]
    public void AFinishedChart_IsKeptByItsAudiosContentAndMode_AndPlaysAgainWhenAskedFor()
    {
        var logic = _game.Logic;
        var normal = Tonvale.Game.Generation.GenerateSongData.PlayMode.Normal;
        logic.SaveMode(normal);
        string first = _game.File("first.ogg", 5);
        logic.PlayGivenSong("First", "", CatalogueGame.Silence("a", 60), first);
        Assert.False(logic.CurrentChartLoaded);
        var chart = logic.LocalSong.LocalSongData;
        // Notes are put in by hand because the clip is silent. Their times, strings and lengths
        // are what the reloaded chart is recognised by.
        chart.Notes.AddRange([new Note { Time = 2f, StringIndex = 1 }, new Note { Time = 3.25f, StringIndex = 2, Length = 0.5f }]);
        _game.Finish(10);
        // Read after Finish, which waits for the hash of the file that the key is built from.
        string key = logic.CurrentChartKey!;
        Assert.EndsWith("-Normal", key);
        Assert.True(File.Exists(XmlData.PathOf(_game.Dir, key)));
        logic.EndgameOnClickSelect();

        // Off (the default): a fresh chart every time.
        logic.PlayGivenSong("First", "", CatalogueGame.Silence("a", 60), first);
        Assert.False(logic.CurrentChartLoaded);
        Assert.Empty(logic.LocalSong.LocalSongData.Notes);
        // Stopped instead of finished, so this empty chart doesn't take the place of the one kept
        // for the same content and mode.
        logic.Guitar.StopPlaying();

        // On: the same content under another name plays the kept chart, notes on the field at once.
        logic.SettingScreenUI.SameChart();
        Assert.Equal("1", logic.Scene.Preferences.GetString(GameLogic.SameChartKey));
        string copy = Path.Combine(_game.Dir, "renamed copy.ogg");
        File.Copy(first, copy);
        logic.PlayGivenSong("Copy", "", CatalogueGame.Silence("b", 60), copy);
        Assert.True(logic.CurrentChartLoaded);
        Assert.Equal([(2f, 1, 0f), (3.25f, 2, 0.5f)], logic.LocalSong.LocalSongData.Notes.Select(n => (n.Time, n.StringIndex, n.Length)));
        // The name is made from the title it is played under now, not from the one stored with the
        // chart.
        Assert.Equal("Copy - Normal", logic.LocalSong.LocalSongData.Name);
        Assert.Equal(2, logic.Guitar.NoteObjects.Count);
        // No analyser has been set up, so the song isn't generated again beside the kept chart.
        Assert.Null(logic.GenerateSong.analyzer.Current);
        Assert.Contains(_game.Host.Log.Lines, l => l.StartsWith("Reload data successful: " + key));
        logic.Guitar.StopPlaying();

        // Another mode has a chart of its own.
        logic.SaveMode(Tonvale.Game.Generation.GenerateSongData.PlayMode.Easy);
        logic.PlayGivenSong("Copy", "", CatalogueGame.Silence("b", 60), copy);
        Assert.False(logic.CurrentChartLoaded);
        logic.Guitar.StopPlaying();

        // A damaged chart is put aside and the song generated afresh.
        logic.SaveMode(normal);
        // This is well-formed XML, but its note is on string 9, which the game refuses. Content
        // that can't be played thus counts as damage too, not just text that can't be parsed.
        File.WriteAllText(XmlData.PathOf(_game.Dir, key), "<XmlSongData><Name>x</Name><BeatsPerMinute>90</BeatsPerMinute><Notes><Note><StringIndex>9</StringIndex></Note></Notes></XmlSongData>");
        logic.PlayGivenSong("Copy", "", CatalogueGame.Silence("b", 60), copy);
        Assert.False(logic.CurrentChartLoaded);
        Assert.NotNull(logic.GenerateSong.analyzer.Current);
        Assert.Single(Directory.GetFiles(XmlData.Folder(_game.Dir), "*.damaged-*"));
    }

    [Fact]
    public void PreciseBestScores_OfSongsPickedFromFiles_AreKeptPerFile()
    {
        var logic = _game.Logic;
        logic.Style = Tonvale.Game.Gameplay.PlayStyle.Precise;
        var results = logic.EndgameScreenUI;
        // Plays a picked file to its end in Precise style. The same name and content give the same
        // file again, which is how "loud.ogg" comes back for its second play.
        void PlayPicked(string name, int content, int score)
        {
            logic.PendingSongSource = new SongSource(_game.File(name, content), name, "");
            logic.PlaySongNative(CatalogueGame.Silence(name, 30));
            logic.ChartHashing?.Wait();
            _game.Host.Run(0.2f);
            // One Perfect hit with no offset is entered by hand, as nobody plays. It has to be
            // there before the song ends and the results are made.
            logic.Guitar.Judge.Stats.Add(Tonvale.Game.Gameplay.PreciseGrade.Perfect, 0);
            logic.IngameScreenUI.Score = score;
            logic.IngameFinshSong();
        }

        PlayPicked("loud.ogg", 4, 5000);
        Assert.True(results.NewPreciseBest);
        logic.EndgameOnClickSelect();
        // Another file played the same way is another song, whatever the chart of a picked song is called.
        PlayPicked("quiet.ogg", 5, 3000);
        Assert.True(results.NewPreciseBest);
        // 3000 is below the 5000 of "loud.ogg", so it can be a best only if the two files are kept
        // apart.
        Assert.Equal(3000, results.PreciseBestScore?.Score);
        logic.EndgameOnClickSelect();
        PlayPicked("loud.ogg", 4, 4000);
        Assert.False(results.NewPreciseBest);
        Assert.Equal(5000, results.PreciseBestScore?.Score);

        // Chosen on the selection's own-song row, the song shows its own Precise best.
        logic.EndgameOnClickSelect();
        _game.Host.Step();
        logic.SelectSongOnClickSelect(Menu.RockSongTable.Single(s => s.Name == "quiet.ogg").Id, isPreload: false);
        _game.Host.Step();
        var label = logic.SelectSongScreenUI.SceneObject.FindChild("Precise Best")!.GetComponent<Tonvale.UI.UiLabel>()!;
        // The label shows the 3,000 of the song chosen here, not the 5,000 of the one played last.
        Assert.StartsWith("Precise best 3,000", label.Text);
    }

    [Fact]
    public void AKeptChartPlayedInClassic_ShowsNoTimingMarkOrAccuracyLeftFromAPrecisePlay()
    {
        var logic = _game.Logic;
        string file = _game.File("kept.ogg", 6);
        logic.PlayGivenSong("Kept", "", CatalogueGame.Silence("k", 60), file);
        // Gives the kept chart a note, so that the second play has something to load.
        logic.LocalSong.LocalSongData.Notes.Add(new Note { Time = 2f, StringIndex = 1 });
        _game.Finish(10);
        logic.EndgameOnClickSelect();
        logic.SettingScreenUI.SameChart();

        // The mark and accuracy are set by hand, as a Precise play would leave them, and starting
        // the next song has to clear them.
        var screen = logic.IngameScreenUI;
        (screen.TimingMark, screen.AccuracyText) = ("LATE", "Accuracy 70.0%");
        logic.PlayGivenSong("Kept", "", CatalogueGame.Silence("k", 60), file);
        // Makes sure the song did start from the kept chart, since the check after it is about
        // that way of starting and not about a generated song.
        Assert.True(logic.CurrentChartLoaded);
        Assert.Equal(("", ""), (screen.TimingMark, screen.AccuracyText));
    }
}
