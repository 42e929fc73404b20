/*
 * Checks the music library from its scan to playing a song: filtering, the scroll bar, songs that
 * can't be played and folders added by the player. OpenLibrary builds a game whose library looks
 * in the fixture's folder, opens the library as a player would and returns once the scan is done
 * and shown. The tests then type, tap, drag or choose, and read the outcome from the view, the
 * fake loader, the log and the preferences. The data folder outlives a rig, so a second rig on the
 * same one starts from the index left there.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Game.Device;
using Tonvale.Game.Flow;
using Tonvale.Game.Tests.Device;

namespace Tonvale.Game.Tests.Flow;

/// <summary>
/// The fixture's folder is shared by the tests, and several count its eight songs. A test that puts
/// a file in must take it out again, and each uses a data folder of its own name so that no index
/// reaches another test.
/// </summary>
public class LibraryViewTests(LibraryFolder music) : IClassFixture<LibraryFolder>
{
    private sealed record Rig(HeadlessHost Host, GameLogic Logic, LibraryView View, FakeLoader Loader, NameTagReader Reader);

    /// <summary>
    /// The loader, the tag reader and the system folder are put in before the first frame, so that
    /// the scan uses them and not the machine's own music. The given folder is where the index is
    /// kept.
    /// </summary>
    private Rig OpenLibrary(string data)
    {
        var host = new HeadlessHost(dataPath: data);
        var menu = AudioClip.FromFloats("menu", new float[44100 * 30], 1, 44100);
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(menu, new AudioClip?[3]));
        var loader = new FakeLoader();
        host.Scene.FindComponent<MusicPicker>()!.Loader = loader;
        var view = host.Scene.FindComponent<LibraryView>()!;
        var reader = new NameTagReader();
        view.Reader = reader;
        view.SystemFolder = music.Root;
        host.Step();
        logic.MenuOnClickPlay();
        host.Step();
        logic.SelectSongScreenUI.SelectSong();
        host.Step();
        logic.SelectSongScreenUI.OpenLibrary();
        host.Step();
        Assert.True(view.IsOpen);
        // The scan must be over before the step that follows, which brings its result into the
        // view; otherwise a test could count a half-filled list.
        MusicLibraryTests.Finish(view.Library);
        host.Step();
        return new Rig(host, logic, view, loader, reader);
    }

    /// <summary>
    /// Does not release the loader, since these tests never hold it. A null worker means that the
    /// result was already taken in an earlier frame.
    /// </summary>
    private static void FinishLoad(HeadlessHost host)
    {
        if (host.Scene.FindComponent<MusicPicker>()!.Worker is { } worker) Assert.True(worker.Wait(TimeSpan.FromSeconds(60)));
        host.Step();
    }

    /// <summary>
    /// Puts the whole text into one frame. The characters are added to the filter already there, so
    /// "abba " followed by "wat" filters by "abba wat".
    /// </summary>
    private static void Type(HeadlessHost host, string text)
    {
        foreach (char c in text) host.Scene.Input.AddTyped(c);
        host.Step();
    }

    [Fact]
    public void TypingAndEnter_PlayTheSongFromTheLibrary_UnderItsTitle_AndASecondOpeningReadsNothing()
    {
        string data = Path.Combine(music.Root, "data-play");
        var rig = OpenLibrary(data);
        Assert.Equal(8, rig.View.Shown.Count);
        // The songs that can't be played are among the eight and are listed with them.
        Assert.Equal("8 songs · 3 can't be played", rig.View.Status);

        Type(rig.Host, "abba w");
        // The words are looked for in artist and title together: "abba" is found in the one and
        // "w" in the other.
        Assert.Equal(["Waterloo"], rig.View.Shown.Select(e => e.Title));
        // Only the first number follows the filter; the three that can't be played are still
        // counted over the whole library.
        Assert.Equal("1 of 8 songs · 3 can't be played", rig.View.Status);
        rig.Host.Tap(Key.Backspace);
        Assert.Equal("abba ", rig.View.Filter);
        Type(rig.Host, "wat");
        rig.Host.Tap(Key.Enter);
        // FinishLoad relies on this: with the loader held, its wait would run out.
        Assert.True(rig.Loader.Release.IsSet);
        FinishLoad(rig.Host);

        Assert.Equal([music["rock/abba - Waterloo.ogg"]], rig.Loader.Asked);
        Assert.True(rig.Logic.IngameScreenUI.Visible);
        Assert.False(rig.Logic.SelectSongScreenUI.LibraryVisible || rig.Logic.SelectSongScreenUI.LocalSongVisible);
        Assert.Equal("Temp - Easy", rig.Logic.LocalSong.LocalSongData.Name);
        // The fake loader gives "null" as title, so "Waterloo" can only have come from the
        // library's entry.
        Assert.Contains("ExtractTitle SetAudioTitle: Waterloo", rig.Host.Log.Lines);
        Assert.Contains("Library Music LoadMusic: " + music["rock/abba - Waterloo.ogg"], rig.Host.Log.Lines);

        // The next start takes the list from the index.
        var again = OpenLibrary(data);
        Assert.Equal(8, again.View.Shown.Count);
        // Host and reader are new and the data folder is the same, so an empty list of reads shows
        // that all eight entries came from the index.
        Assert.Empty(again.Reader.Read);
    }

    /// <summary>
    /// Plays one frame of a touch, with the pointer at the same spot, and then clears the touches
    /// so that the next frame starts without one. A drag is a call each for Began, Moved and Ended.
    /// </summary>
    private static void Finger(HeadlessHost host, float x, float y, TouchPhase phase)
    {
        var at = new System.Numerics.Vector2(x, y);
        host.Scene.Input.SetPointer(at);
        host.Scene.Input.SetTouches([new Touch(0, at, phase)]);
        host.Step();
        host.Scene.Input.SetTouches([]);
    }

    [Fact]
    public void MoreSongsThanRows_ShowAScrollBar_ThatFollowsTheKeys_AndDraggingItScrollsWithoutPlaying()
    {
        var rig = OpenLibrary(Path.Combine(music.Root, "data-bar"));
        var bar = rig.View.Bar;
        Assert.Equal((8, LibraryView.Rows, 0), (bar.Count, bar.InView, bar.First));
        Assert.True(bar.Visible && bar.Scrolls);
        rig.Host.Tap(Key.End);
        // End selects the last of eight songs, index 7. The top moves by one, so seven rows are in
        // view, and the thumb stands at the lower end of the bar.
        Assert.Equal((1, 1), (rig.View.Top, bar.First));
        Assert.Equal(LibraryView.BarArea.Bottom, bar.ThumbRect.Bottom, 3);

        // The thumb dragged back to the top scrolls the list there; the selection and the songs stay.
        float x = LibraryView.BarArea.X + 3, y = bar.ThumbRect.Center.Y;
        // The finger goes down 3 inside the bar's left edge, on the middle of the thumb. That
        // height is read before the drag, because the thumb moves along with it.
        Finger(rig.Host, x, y, TouchPhase.Began);
        Finger(rig.Host, x, y - 60, TouchPhase.Moved);
        Finger(rig.Host, x, y - 60, TouchPhase.Ended);
        // Scrolling leaves song 7 selected although rows 0 to 6 are now in view, and the touch
        // must not count as a tap on a song.
        Assert.Equal((0, 0, 7), (rig.View.Top, bar.First, rig.View.Selected));
        Assert.Empty(rig.Loader.Asked);

        // Filtered down to what fits, the bar goes.
        Type(rig.Host, "abba");
        Assert.False(bar.Scrolls);
    }

    [Fact]
    public void ASongThatCantPlay_SaysWhy_AndEscapeClosesOnlyTheLibrary()
    {
        var rig = OpenLibrary(Path.Combine(music.Root, "data-grey"));
        // Found by title, so the test doesn't depend on where the list's order puts the song.
        int locked = rig.View.Shown.ToList().FindIndex(e => e.Title == "Locked");
        rig.View.Choose(locked);
        rig.Host.Step();
        Assert.Equal("Protected by DRM: can't be played: Old - Locked.m4p", rig.View.Problem);
        Assert.Empty(rig.Loader.Asked);

        // Each Escape closes one layer. The first leaves the player among the songs of their own,
        // with the music still waiting; the second goes back to the selection and starts the music
        // again.
        rig.Host.Tap(Key.Escape);
        Assert.False(rig.View.IsOpen);
        Assert.True(rig.Logic.SelectSongScreenUI.LocalSongVisible);
        Assert.False(rig.Logic.AudioBackground.IsPlaying);
        rig.Host.Tap(Key.Escape);
        Assert.False(rig.Logic.SelectSongScreenUI.LocalSongVisible);
        Assert.True(rig.Logic.AudioBackground.IsPlaying);
    }

    [Fact]
    public void ASongWhoseFileWentWhileTheLibraryWasOpen_SaysSo_AndPlaysNothing()
    {
        string song = music["Gone - Soon.mp3"];
        // Written before the library opens, so that the scan lists it, and deleted after, so that
        // the entry points at nothing when it is chosen.
        File.WriteAllText(song, "soon");
        try
        {
            var rig = OpenLibrary(Path.Combine(music.Root, "data-gone"));
            File.Delete(song);
            Type(rig.Host, "soon");
            rig.Host.Tap(Key.Enter);
            Assert.StartsWith("\"Soon\" is no longer where it was", rig.View.Problem);
            Assert.EndsWith("it may have been moved or deleted.", rig.View.Problem);
            Assert.Empty(rig.Loader.Asked);
            Assert.False(rig.Logic.IngameScreenUI.Visible);
        }
        finally
        {
            // Needed when the test fails before its own delete. File.Delete doesn't mind a file
            // that is already gone, so the second call does no harm.
            File.Delete(song);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("rock")]
    [InlineData("rock/deep")]
    public void AddToLibrary_OnTheMusicFolderOrOneInsideIt_AddsNothing_AndSaysItIsThereAlready(string sub)
    {
        // The slash is replaced so that "rock/deep" gives the single folder
        // "data-within-rock-deep" and not one nested in another.
        var rig = OpenLibrary(Path.Combine(music.Root, "data-within-" + sub.Replace('/', '-')));
        rig.Host.Tap(Key.Escape);
        var browser = rig.Logic.SelectSongScreenUI.SceneObject.GetComponent<LocalSongView>()!;
        rig.Logic.SelectSongScreenUI.BrowseFiles();
        rig.Host.Step();
        // An empty sub leaves the path at the music folder itself; the other two cases lie one and
        // two levels inside it.
        Assert.True(browser.Browser.Open(Path.Combine(music.Root, sub)));
        rig.Host.Step();
        browser.LibraryFolder.Click();
        Assert.Equal("", rig.Host.Scene.Preferences.GetString(LibraryFolders.AddedKey));
        Assert.Equal("This folder is already part of your music library.", rig.Host.Scene.FindComponent<SimpleToast>()!.LastText);
        // Not added, so not offered to be taken out: its songs stay in the library whatever the button says.
        Assert.Equal("Add to Library", browser.LibraryFolder.Text);
    }

    [Fact]
    public void AddToLibrary_KeepsTheBrowsersFolder_AndTheNextScanLooksThereToo_UntilItIsRemoved()
    {
        // Lies outside the music folder, since a folder inside it would be turned down as already
        // part of the library.
        string extra = Directory.CreateTempSubdirectory("tonvale-extra-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(extra, "Extra - One.mp3"), "x");
            var rig = OpenLibrary(Path.Combine(music.Root, "data-add"));
            rig.Host.Tap(Key.Escape);
            rig.Logic.SelectSongOnAddLibraryFolder(extra);
            // Adding the same folder twice must store it once, so the preference is compared with
            // the bare path.
            rig.Logic.SelectSongOnAddLibraryFolder(extra);
            Assert.Equal(extra, rig.Host.Scene.Preferences.GetString(LibraryFolders.AddedKey));
            // Opening the library again scans again, now with the added folder. The scan has to be
            // finished before the list is read.
            rig.Logic.SelectSongScreenUI.OpenLibrary();
            rig.Host.Step();
            MusicLibraryTests.Finish(rig.View.Library);
            rig.Host.Step();
            Assert.Contains(rig.View.Shown, e => e.Title == "One" && e.Artist == "Extra");

            // Taken out again with the browser's button, its songs are no longer listed.
            rig.Host.Tap(Engine.Input.Key.Escape);
            var browser = rig.Logic.SelectSongScreenUI.SceneObject.GetComponent<LocalSongView>()!;
            rig.Logic.SelectSongScreenUI.BrowseFiles();
            rig.Host.Step();
            Assert.True(browser.Browser.Open(extra));
            rig.Host.Step();
            Assert.Equal("Remove from Library", browser.LibraryFolder.Text);
            // The same button adds and removes, and its text follows at once. The songs go from
            // the list with the next scan, which is why the library is opened once more.
            browser.LibraryFolder.Click();
            Assert.Equal("Add to Library", browser.LibraryFolder.Text);
            Assert.Equal("", rig.Host.Scene.Preferences.GetString(LibraryFolders.AddedKey));
            rig.Logic.SelectSongScreenUI.OpenLibrary();
            rig.Host.Step();
            MusicLibraryTests.Finish(rig.View.Library);
            rig.Host.Step();
            Assert.DoesNotContain(rig.View.Shown, e => e.Title == "One");
        }
        finally
        {
            Directory.Delete(extra, recursive: true);
        }
    }
}
