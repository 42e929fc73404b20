/*
 * Checks playlist mode from end to end: charts kept by an earlier play are listed, started, paused
 * and finished on the mode's own screens. StartPlaylist plays a song in one game to store its
 * chart, then builds a second game on the same folder and preferences and adds PlaylistMode to it.
 * Tests then drive that game by touches and keys and read the texts drawn in a frame. Two smaller
 * tests check the menu's button area and the results line on their own.
 */
using System.Numerics;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay.Menus;
using Tonvale.Game.Song;
using Tonvale.Game.Tests.Flow;

namespace Tonvale.Game.Tests.Gameplay.Menus;

public sealed class PlaylistTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each case, so every case has its own game, and Dispose
    /// ends it afterwards.
    /// </summary>
    private readonly CatalogueGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Sizes scale with the smaller side over 1080: at 720 the width is 500 * 2/3 = 333.33 and x is
    /// (1280 - 333.33) / 2 = 473.33. Only x is centred; the top edge lies 20 scaled units above the
    /// window's middle, 360 - 13.33 = 346.67.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 290, 940, 500, 400)]
    [InlineData(1280, 720, 473.33f, 346.67f, 333.33f, 266.67f)]  // sizes follow the window's smaller side
    [InlineData(3840, 2160, 1420, 1040, 1000, 800)]
    public void TheMainMenusButtonArea_IsCentredAndFollowsTheWindow(float w, float h, float x, float y, float width, float height)
    {
        var area = MainMenu.ButtonArea(w, h);
        Assert.Equal(new[] { x, y, width, height }, new[] { area.X, area.Y, area.Width, area.Height }, new Tolerance());
    }

    private sealed class Tolerance : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;
        /// <summary>
        /// Numbers that count as equal here may differ in their bits, so one shared hash keeps the
        /// hash in line with Equals.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// The rate is cut, not rounded: 2 of 3 is 66.67 and shows as 66%. With no notes it is 0%
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(45, 5, "Notes: 45 / 50 (90%)")]
    [InlineData(2, 1, "Notes: 2 / 3 (66%)")]
    [InlineData(0, 0, "Notes: 0 / 0 (0%)")]
    public void TheResultsNotesLine_GivesHitsOfAllNotesAndTheRate(float hit, float missed, string line) =>
        Assert.Equal(line, EndOfSongMenu.NotesLine(hit, missed));

    /// <summary>Keeps a chart for a song of one's own and starts the game again in playlist mode.</summary>
    /// <param name="picked">The song was picked from the files (its chart is kept under a stand-in name) rather than started under its title.</param>
    private PlaylistMode StartPlaylist(int notes, float seconds = 20f, bool picked = false)
    {
        string file = _game.File("kept.ogg", 7);
        var logic = _game.Logic;
        if (picked)
        {
            // The source is set before the play begins, and the hashing is waited for, followed by
            // a frame, so that the chart has its key before notes are added and the song is
            // finished.
            logic.PendingSongSource = new SongSource(file, "Kept", "Band");
            logic.PlaySongNative(CatalogueGame.Silence("kept", seconds));
            logic.ChartHashing?.Wait();
            _game.Host.Step();
        }
        else logic.PlayGivenSong("Kept", "Band", CatalogueGame.Silence("kept", seconds), file);
        for (int i = 0; i < notes; i++) logic.LocalSong.LocalSongData.Notes.Add(new Note { Time = 2f + i, StringIndex = 1 + i % 3 });
        _game.Finish(100);
        // A chart without notes is not written to disk, which is how the empty playlist is made.
        Assert.Equal(notes > 0, File.Exists(XmlData.PathOf(_game.Dir, logic.CurrentChartKey!)));
        logic.EndgameOnClickSelect();

        // Saved first, because the second host reads its preferences from the same file.
        _game.Logic.Scene.Preferences.Save();
        _game.Host = new Engine.Headless.HeadlessHost(Engine.Storage.PreferenceStore.Open(_game.PrefsFile, new Engine.MemoryLog()), _game.Dir);
        _game.Host.Audio.SecondsPerUpdate = 1.0 / 60;   // the song's voice moves on with the frames, to its end
        _game.Logic = GameSceneContent.Build(_game.Host.Scene, GameAssets.None);
        var mode = PlaylistMode.Add(_game.Host.Scene, _game.Logic, path => CatalogueGame.Silence(path, seconds));
        _game.Host.Step();
        // The search for charts is waited for, and Texts is replaced just before the last frame,
        // so it holds that one frame's texts with the finished list.
        mode.Finding?.Wait();
        _game.Host.Draw.Texts = [];
        _game.Host.Step();
        return mode;
    }

    private void Click(Rect rect)
    {
        // One frame with the touch and one without: the release lets the next Click count as a new
        // touch.
        _game.Host.Scene.Input.SetTouches([new Touch(0, rect.Center, TouchPhase.Began)]);
        _game.Host.Step();
        _game.Host.Scene.Input.SetTouches([]);
        _game.Host.Step();
    }

    [Fact]
    public void AnEmptyPlaylist_ShowsTheTitlesAndNoButtons_OverNoScreenOfTheGame()
    {
        var mode = StartPlaylist(notes: 0);
        Assert.Empty(_game.Logic.Guitar.Playlist);
        var texts = _game.Host.Draw.Texts!;
        Assert.Equal(["Guitar Tonvale", "Select your Song"], texts.Take(2));
        Assert.Equal(mode.Main.Message, texts[2]);
        // The count rules out any further text, such as a button's label or another screen.
        Assert.Equal(3, texts.Count);
        Assert.False(_game.Logic.MenuScreenUI.Visible || _game.Logic.SelectSongScreenUI.Visible);
        Assert.False(_game.Logic.AudioBackground.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeptChart_IsListedByItsSongsTitle_HoweverTheSongWasStarted(bool picked)
    {
        StartPlaylist(notes: 3, picked: picked);
        var chart = Assert.Single(_game.Logic.Guitar.Playlist);
        Assert.Equal(("Kept - Easy", "Band"), (chart.Name, chart.Band));
        Assert.Contains("Band - Kept - Easy", _game.Host.Draw.Texts!);
    }

    [Fact]
    public void AKeptChart_IsListed_PlaysAsItStands_PausesWithEscape_AndEndsOnItsOwnResults()
    {
        var mode = StartPlaylist(notes: 4, seconds: 8f);
        var logic = _game.Logic;
        var chart = Assert.Single(logic.Guitar.Playlist);
        Assert.Equal(("Kept - Easy", "Band"), (chart.Name, chart.Band));
        Assert.Contains("Band - Kept - Easy", _game.Host.Draw.Texts!);

        Click(mode.Main.ButtonAreaRow(0));
        Assert.False(mode.Main.isVisible);
        Assert.Same(chart, logic.Song.Song);
        Assert.Equal(4, logic.Guitar.NoteObjects.Count);
        Assert.NotNull(chart.BackgroundTrack);
        _game.Host.Run(4.5f);
        Assert.True(logic.Touch.Enabled);
        // A score set by hand marks this run, so that the check after the pause can recognise it.
        logic.Guitar.Score = 30;
        _game.Host.Tap(Key.Escape);
        Assert.True(mode.Pause.isVisible);
        Assert.False(logic.Song.IsSongPlaying);
        Assert.False(logic.Touch.Enabled);
        Assert.False(logic.PauseScreenUI.Visible);
        // Drawn texts pile up from frame to frame; clearing them makes the next check see only
        // what the pause screen draws now.
        _game.Host.Draw.Texts!.Clear();
        _game.Host.Step();
        Assert.Contains("Kept - Easy", _game.Host.Draw.Texts!);

        _game.Host.Tap(Key.Escape);
        Assert.False(mode.Pause.isVisible);
        Assert.True(logic.Song.IsSongPlaying);
        Assert.Equal(30, logic.Guitar.Score);   // resumed, not restarted

        // 10 seconds is more than the whole 8-second song, so it ends by itself through its moving
        // voice.
        _game.Host.Run(10f);
        Assert.True(mode.Results.isVisible);
        Assert.False(logic.EndgameScreenUI.Visible);
        _game.Host.Draw.Texts!.Clear();
        _game.Host.Step();
        Assert.Contains("Finished", _game.Host.Draw.Texts!);
        Assert.Contains(_game.Host.Draw.Texts!, t => t.StartsWith("Notes: ") && t.EndsWith(" / 4 (" + (int)(logic.Guitar.NumNotesHit / 4 * 100) + "%)"));

        // The button's place is given for the 1280×720 window: centred on x 640, with 500 scaled
        // by 720 / 1080 = 2/3.
        Click(new Rect(640 - 100, 500 * 2f / 3f + 5, 200, 20));
        Assert.True(mode.Main.isVisible);
        Assert.Empty(logic.Guitar.NoteObjects);
    }
}
