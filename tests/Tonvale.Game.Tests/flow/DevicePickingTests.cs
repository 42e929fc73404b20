/*
 * Drives a headless game from the menu to a playing song, to check how a file chosen in the
 * browser or dropped on the menu is loaded, named and started. Launch builds the scene around a
 * FakeLoader and the fixture's folder, OpenBrowser walks to the file browser, and keys, row
 * activations or drops then make the choice. The picker runs the loader on a worker, so a test
 * meets it at the loader's events and calls FinishLoad before it looks at the outcome. Input and
 * results take effect as frames are stepped, which is why steps stand between actions and asserts.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Engine.Storage;
using Tonvale.Game.Device;
using Tonvale.Game.Flow;
using Tonvale.Game.Tests.Device;

namespace Tonvale.Game.Tests.Flow;

/// <summary>Answers every file with a silent song, or fails with a message; can be held back to see the wait.</summary>
internal sealed class FakeLoader : IAudioFileLoader
{
    /// <summary>
    /// Starts set, so a load runs straight through; a test resets it first to hold the worker
    /// inside Load.
    /// </summary>
    public readonly ManualResetEventSlim Release = new(true);
    public readonly ManualResetEventSlim Started = new(false);
    /// <summary>
    /// Filled on the picker's worker, hence the lock in Load. Tests look at it once Started is set
    /// or the worker is done, when the path is already in.
    /// </summary>
    public readonly List<string> Asked = new();
    public string? Failure;
    /// <summary>
    /// The text "null", not a null reference: with this title the game shows the file name without
    /// its extension, as "A" for A.MP3. A test sets another title to see that one shown instead.
    /// </summary>
    public string Title = "null";

    /// <summary>
    /// The order matters: the path is noted before Started is set, so whoever waited for Started
    /// finds it in Asked. Failure and Title are read after the wait, so a held load still picks up
    /// a change made before the release.
    /// </summary>
    public PickedAudio Load(string path)
    {
        lock (Asked) Asked.Add(path);
        Started.Set();
        // Bounded, so that a test which ends without releasing the loader doesn't keep the worker
        // waiting for ever.
        Release.Wait(TimeSpan.FromSeconds(60));
        if (Failure is not null) throw new InvalidOperationException(Failure);
        return new PickedAudio { path = path, title = Title, Clip = AudioClip.FromFloats("song", new float[44100 * 20], 1, 44100) };
    }
}

/// <summary>
/// xUnit builds one MusicFolder and shares it among these tests. They count on its listing by
/// number (0 is "..", 1 to 4 are folders, 5 is A.MP3), so a file or folder added there can shift
/// what they choose.
/// </summary>
public class DevicePickingTests(MusicFolder music) : IClassFixture<MusicFolder>
{
    private sealed record Rig(HeadlessHost Host, GameLogic Logic, MusicPicker Picker, FakeLoader Loader, LocalSongView View)
    {
        public SimpleToast Toast => Host.Scene.FindComponent<SimpleToast>()!;

        /// <summary>Lets the worker finish and the next frame hand its result over.</summary>
        public void FinishLoad()
        {
            // Comes before the wait, or a held worker would still be inside Load when the wait
            // runs out. The event stays set, so later loads of the same rig aren't held.
            Loader.Release.Set();
            // The picker may have taken the result in the frame that started the load.
            if (Picker.Worker is { } worker) Assert.True(worker.Wait(TimeSpan.FromSeconds(60)));
            // The worker's end alone changes no screen; the picker hands the song or the failure
            // to the game in this frame.
            Host.Step();
        }
    }

    /// <summary>
    /// The folder goes into the preferences before the scene is built, and the loader is in place
    /// before the first frame. Without a folder given, the browser starts at the fixture's root and
    /// so doesn't depend on the machine's own folders.
    /// </summary>
    private Rig Launch(string? lastFolder = null)
    {
        var prefs = new PreferenceStore();
        prefs.SetString(LocalSongView.LastFolderKey, lastFolder ?? music.Root);
        var host = new HeadlessHost(prefs);
        var menu = AudioClip.FromFloats("menu", new float[44100 * 30], 1, 44100);
        // The three built-in songs get no audio here; what plays in these tests comes from a file
        // or a given clip.
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(menu, new AudioClip?[3]));
        var picker = host.Scene.FindComponent<MusicPicker>()!;
        var loader = new FakeLoader();
        picker.Loader = loader;
        host.Step();
        var view = logic.SelectSongScreenUI.SceneObject.GetComponent<LocalSongView>()!;
        return new Rig(host, logic, picker, loader, view);
    }

    /// <summary>
    /// SelectSong leads straight to the file browser while no song of one's own is remembered. With
    /// remembered songs it shows those first, and BrowseFiles has to follow.
    /// </summary>
    private static void OpenBrowser(Rig rig)
    {
        rig.Logic.MenuOnClickPlay();
        rig.Host.Step();
        rig.Logic.SelectSongScreenUI.SelectSong();
        rig.Host.Step();
    }

    [Fact]
    public void LocalSong_PausesTheMusic_AndOpensTheBrowserInTheFolderUsedLast_EscapeClosesItWithTheMusicBack()
    {
        var rig = Launch(lastFolder: music["rock"]);
        OpenBrowser(rig);
        Assert.True(rig.Logic.SelectSongScreenUI.LocalSongVisible);
        Assert.True(rig.View.Panel.ActiveInHierarchy);
        Assert.False(rig.Logic.AudioBackground.IsPlaying);
        Assert.Equal(music["rock"], rig.View.Browser.Folder);

        // Backspace goes up from rock to the root, so the preference checked below must hold the
        // folder shown last, not the one the browser opened with.
        rig.Host.Tap(Key.Backspace);
        Assert.Equal(music.Root, rig.View.Browser.Folder);
        rig.Host.Tap(Key.Escape);
        Assert.False(rig.View.Panel.ActiveInHierarchy);
        Assert.True(rig.Logic.SelectSongScreenUI.Visible);
        Assert.True(rig.Logic.AudioBackground.IsPlaying);
        Assert.Equal(music.Root, rig.Host.Scene.Preferences.GetString(LocalSongView.LastFolderKey));
    }

    // The music folder lists ten entries, seven in view.
    [Theory]
    [InlineData(Key.End, 9, 3)]
    [InlineData(Key.PageDown, 6, 0)]
    [InlineData(Key.Home, 0, 0)]
    [InlineData(Key.Up, 0, 0)]
    public void Keys_MoveTheSelection_AndTheRowsShowWhatIsInView(Key key, int selected, int top)
    {
        // With ten entries and seven rows, End selects 9 and the top becomes 9 - 6 = 3, the
        // smallest that keeps it in view. PageDown moves by six, to the last visible row, so
        // nothing scrolls. Up on the first entry stays there instead of wrapping.
        var rig = Launch();
        OpenBrowser(rig);
        rig.Host.Tap(key);
        Assert.Equal((selected, top), (rig.View.Browser.Selected, rig.View.Browser.Top));
        Assert.Equal(rig.View.Browser.Entries[top].Label, rig.View.Rows[0].Text);
        // The table counts from the first visible row: entry 9 under top 3 is its row 6.
        Assert.Equal(selected - top, rig.View.Table.FocusedIndex);
    }

    [Fact]
    public void TheWheel_ScrollsTheRowsThreeANotch_LeavingTheSelectionWhereItWas()
    {
        var rig = Launch();
        OpenBrowser(rig);
        rig.Host.Scene.Input.AddScroll(-1f);
        rig.Host.Step();
        // One notch takes the top from 0 to 3, which is also the furthest it can go (10 - 7).
        // Entry 0 stays selected but is out of view, so the table has no focused row and reports
        // -1.
        Assert.Equal((0, 3), (rig.View.Browser.Selected, rig.View.Browser.Top));
        Assert.Equal("jazz", rig.View.Rows[0].Text);
        Assert.Equal(-1, rig.View.Table.FocusedIndex);
    }

    [Fact]
    public void AChosenFile_LoadsBehindTheLoadingScreen_ThenPlaysAsTheDeviceSong_UnderItsFileName()
    {
        var rig = Launch();
        OpenBrowser(rig);
        rig.Loader.Release.Reset();
        // "..", four folders, then A.MP3.
        for (int i = 0; i < 5; i++) rig.Host.Tap(Key.Down);
        rig.Host.Tap(Key.Enter);
        // The worker starts in its own time, so the path and the loading screen are checked after
        // it has surely entered Load.
        Assert.True(rig.Loader.Started.Wait(TimeSpan.FromSeconds(60)));
        Assert.Equal([music["A.MP3"]], rig.Loader.Asked);
        Assert.True(rig.Logic.LoadingScreenUI.SceneObject.ActiveInHierarchy);
        // Keys pressed during a load must do nothing: Escape would otherwise close the browser and
        // Down would move the selection from 5 to 6.
        rig.Host.Tap(Key.Escape);
        rig.Host.Tap(Key.Down);
        Assert.True(rig.Logic.SelectSongScreenUI.LocalSongVisible);
        Assert.Equal(5, rig.View.Browser.Selected);

        rig.FinishLoad();
        Assert.True(rig.Logic.IngameScreenUI.Visible);
        Assert.False(rig.Logic.SelectSongScreenUI.Visible || rig.Logic.LoadingScreenUI.SceneObject.ActiveInHierarchy);
        Assert.False(rig.Logic.SelectSongScreenUI.LocalSongVisible);
        // The chart of a device song is named "Temp" plus the mode, whatever the file; the song's
        // own name goes to the results label.
        Assert.Equal("Temp - Easy", rig.Logic.LocalSong.LocalSongData.Name);
        Assert.Equal("A", rig.Logic.EndgameScreenUI.LBSongName.Text);
        Assert.False(rig.Logic.IsPreloadSong);
        Assert.False(rig.Logic.AudioBackground.IsPlaying);
    }

    /// <summary>
    /// The song reaches the game by two roads, the command line and the browser, and both must
    /// remember it the same way, so the asserts after the branch are shared.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackToTheSelectionFromTheResults_TheSongOfOnesOwnJustPlayedIsTheChosenRow_AndYourSongsOpenOnItsPage(bool givenOnCommandLine)
    {
        var rig = Launch();
        // Twelve songs were remembered before: the new one is the thirteenth, on the second page.
        for (int i = 1; i <= 12; i++)
            rig.Logic.MenuScreenUI.AddLocalSong(new Tonvale.Game.Song.XmlSongData { Name = "Old " + i, Url = music.Root + "/old" + i + ".mp3" });
        if (givenOnCommandLine)
        {
            // The clip is handed over ready made, so the loader isn't asked here. The path goes
            // along because playing the song again later loads it from there.
            rig.Logic.PlayGivenSong("A", "", AudioClip.FromFloats("a", new float[44100 * 20], 1, 44100), music["A.MP3"]);
        }
        else
        {
            OpenBrowser(rig);
            // Twelve songs are remembered, so the stored songs come up first and the file browser
            // has to be opened from them.
            rig.Logic.SelectSongScreenUI.BrowseFiles();
            rig.Host.Step();
            for (int i = 0; i < 5; i++) rig.Host.Tap(Key.Down);
            rig.Host.Tap(Key.Enter);
            rig.FinishLoad();
        }
        rig.Host.Run(0.3f);
        // Ends the song at once instead of stepping through its twenty seconds.
        rig.Logic.IngameFinshSong();
        rig.Logic.EndgameScreenUI.Select();
        rig.Host.Step();

        var select = rig.Logic.SelectSongScreenUI;
        Assert.True(select.Visible && !select.LocalSongVisible);
        // Row index 3 is the fourth row, the one for a song of one's own; it now carries the
        // song's name.
        Assert.Equal(3, select.FocusedRow);
        Assert.Equal("A", select.RowLabels[3].Text);
        Assert.Equal(1, rig.Logic.MenuScreenUI.Page);
        // Your Songs opens on that page with the song lit; Back leaves it chosen.
        select.SelectSong();
        rig.Host.Step();
        var stored = select.SceneObject.GetComponent<StoredSongsView>()!;
        Assert.True(stored.Panel.ActiveInHierarchy);
        // The thirteenth song has index 12. The second page has index 1 and shows it at row 2,
        // which fits ten songs to a page: 12 = 10 + 2.
        Assert.Equal((2, "A"), (stored.Table.FocusedIndex, stored.Rows[2].Text));
        select.OnClickBack();
        rig.Host.Step();
        // Play on the selection plays that song again, as a click on its row in Your Songs would.
        rig.Loader.Asked.Clear();
        // Asked was emptied just before, so the single path expected below can come only from this
        // Play and not from the first choice.
        select.Play();
        rig.FinishLoad();
        Assert.Equal([music["A.MP3"]], rig.Loader.Asked);
        Assert.True(rig.Logic.IngameScreenUI.Visible);
    }

    [Fact]
    public void AFileThatWontPlay_ShowsItsMessage_AndLeavesTheBrowserOpenOverTheSelection()
    {
        var rig = Launch();
        OpenBrowser(rig);
        // Set before the row is activated, since the worker may read it at any moment after that.
        // The exception's text must reach the toast unchanged, and FinishLoad itself must not
        // throw.
        rig.Loader.Failure = "This file is damaged 0:00 in: b.ogg.";
        rig.View.ActivateRow(6);
        rig.FinishLoad();

        Assert.Equal("This file is damaged 0:00 in: b.ogg.", rig.Toast.LastText);
        Assert.True(rig.Logic.SelectSongScreenUI.Visible && rig.Logic.SelectSongScreenUI.LocalSongVisible);
        Assert.False(rig.Logic.IngameScreenUI.Visible || rig.Logic.LoadingScreenUI.SceneObject.ActiveInHierarchy);
        Assert.False(rig.Logic.MenuScreenUI.Loading);
        // The browser is still open, and the music waits as long as it is.
        Assert.False(rig.Logic.AudioBackground.IsPlaying);
        // Everything answers again: another file can be chosen, or the browser left.
        rig.Loader.Failure = null;
        rig.Loader.Title = "Tagged";
        rig.View.ActivateRow(7);
        rig.FinishLoad();
        Assert.Equal("Tagged", rig.Logic.EndgameScreenUI.LBSongName.Text);
        Assert.True(rig.Logic.IngameScreenUI.Visible);
    }

    [Fact]
    public void WithoutALoader_AChoiceFailsWithAMessage()
    {
        var rig = Launch();
        // Takes away the loader that Launch put in. FinishLoad still works: it releases a loader
        // no one waits on and steps the frame that brings the message.
        rig.Picker.Loader = null;
        OpenBrowser(rig);
        rig.View.ActivateRow(5);
        rig.FinishLoad();
        Assert.Contains("can't be loaded", rig.Toast.LastText);
        Assert.True(rig.Logic.SelectSongScreenUI.Visible);
    }

    [Fact]
    public void AFileDroppedOnTheMenu_PlaysLikeAChosenOne_PreferringTheFirstThatLooksLikeASong()
    {
        var rig = Launch();
        rig.Host.Scene.Input.DropFiles([music["notes.txt"], music["c.wav"], music["b.ogg"]]);
        rig.Host.Step();
        rig.FinishLoad();
        // The text file is passed over and c.wav wins over b.ogg because it was dropped first;
        // sorting by name would have given b.ogg.
        Assert.Equal([music["c.wav"]], rig.Loader.Asked);
        Assert.True(rig.Logic.IngameScreenUI.Visible);
        Assert.False(rig.Logic.MenuScreenUI.Visible);
        Assert.Equal("c", rig.Logic.EndgameScreenUI.LBSongName.Text);
        // The drop took the chosen files' road: a reply listing all three, songs first.
        Assert.Contains("onAudioPickerSuccess: " + string.Join("\n", music["c.wav"], music["b.ogg"], music["notes.txt"]), rig.Host.Log.Lines);

        // During a song a drop is not a choice.
        rig.Host.Scene.Input.DropFiles([music["b.ogg"]]);
        rig.Host.Step();
        Assert.Single(rig.Loader.Asked);
    }

    /// <summary>
    /// With no likely song in the drop, its first file goes to the loader anyway, and the loader's
    /// refusal becomes the toast. Unlike a failure in the browser, the menu music goes on playing
    /// here.
    /// </summary>
    [Fact]
    public void ADroppedFileThatIsNoSong_IsTriedAllTheSame_AndTheMenuStaysWithItsMusic()
    {
        var rig = Launch();
        rig.Loader.Failure = "This file is not an audio format the game can play: notes.txt (unknown content).";
        rig.Host.Scene.Input.DropFiles([music["notes.txt"]]);
        rig.Host.Step();
        rig.FinishLoad();
        Assert.Equal([music["notes.txt"]], rig.Loader.Asked);
        Assert.StartsWith("This file is not an audio format", rig.Toast.LastText);
        Assert.True(rig.Logic.MenuScreenUI.Visible);
        Assert.True(rig.Logic.AudioBackground.IsPlaying);
    }
}
