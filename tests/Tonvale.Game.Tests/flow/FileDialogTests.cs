/*
 * Checks choosing songs through a system file dialog, with the answer scripted by FakeDialog. The
 * dialog's paths are turned into a JSON reply, which the AudioPicker reads back and announces; the
 * first path then goes to the music loader. Dialog and load each have a worker, so a test calls
 * Answer first and Loaded after it, each ending with the frame that handles the outcome. Replies
 * are also fed straight to the callback to test malformed JSON and missing files.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Device;
using Tonvale.Game.Flow;
using Tonvale.Game.Tests.Device;

namespace Tonvale.Game.Tests.Flow;

/// <summary>A file dialog that answers what it is told to, and remembers where it was asked to start.</summary>
internal sealed class FakeDialog(string[]? answer) : IFileDialog
{
    public string? StartedIn;

    /// <summary>
    /// The answer has three meanings for the game: paths are the choice, an empty array means the
    /// player backed out, and null means no dialog could be shown, so the game's own browser opens.
    /// </summary>
    public string[]? Choose(string title, string startFolder)
    {
        StartedIn = startFolder;
        return answer;
    }
}

public class FileDialogTests(MusicFolder music) : IClassFixture<MusicFolder>
{
    private sealed record Rig(HeadlessHost Host, GameLogic Logic, FakeLoader Loader);

    /// <summary>
    /// Stops on the selection screen, where ChooseFile can be called. A null dialog stands for a
    /// system that has none.
    /// </summary>
    private Rig Launch(IFileDialog? dialog)
    {
        var host = new HeadlessHost();
        var menu = AudioClip.FromFloats("menu", new float[44100 * 30], 1, 44100);
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(menu, new AudioClip?[3]));
        var loader = new FakeLoader();
        host.Scene.FindComponent<MusicPicker>()!.Loader = loader;
        logic.AudioPicker.Dialog = dialog;
        host.Step();
        logic.MenuOnClickPlay();
        host.Step();
        return new Rig(host, logic, loader);
    }

    /// <summary>
    /// The worker may be null, when there is no dialog or its answer was already collected; then
    /// the frame step alone is enough.
    /// </summary>
    private static void Answer(Rig rig)
    {
        if (rig.Logic.AudioPicker.Worker is { } dialog) Assert.True(dialog.Wait(TimeSpan.FromSeconds(60)));
        rig.Host.Step();
    }

    /// <summary>
    /// Call it after Answer: the load starts when the reply is handled, so before that there is no
    /// worker to wait for.
    /// </summary>
    private static void Loaded(Rig rig)
    {
        if (rig.Host.Scene.FindComponent<MusicPicker>()!.Worker is { } worker) Assert.True(worker.Wait(TimeSpan.FromSeconds(60)));
        rig.Host.Step();
    }

    [Fact]
    public void ChosenFiles_ComeBackAsAJsonReply_AndTheFirstPlaysUnderItsTitle()
    {
        var rig = Launch(new FakeDialog([music["A.MP3"], music["b.ogg"]]));
        rig.Logic.SelectSongScreenUI.ChooseFile();
        // The music stops with the call itself, before the dialog has answered.
        Assert.False(rig.Logic.AudioBackground.IsPlaying);
        Answer(rig);
        // The reply is logged twice: here as raw JSON, and below as the decoded paths joined by
        // line breaks.
        Assert.Contains(rig.Host.Log.Lines, l => l.StartsWith("AudioPickerSuccessCallback: [{\"path\":", StringComparison.Ordinal));
        Assert.Contains("onAudioPickerSuccess: " + music["A.MP3"] + "\n" + music["b.ogg"], rig.Host.Log.Lines);
        Loaded(rig);
        // Two files were chosen, but the loader is asked for the first alone.
        Assert.Equal([music["A.MP3"]], rig.Loader.Asked);
        Assert.True(rig.Logic.IngameScreenUI.Visible);
        Assert.Equal("A", rig.Logic.EndgameScreenUI.LBSongName.Text);
    }

    [Fact]
    public void BackingOutOfTheDialog_ChangesNothing_AndTheMusicGoesOn()
    {
        var rig = Launch(new FakeDialog([]));
        rig.Logic.SelectSongScreenUI.ChooseFile();
        Answer(rig);
        // Backing out still sends a reply, an empty array, so the line ends right after the
        // prefix.
        Assert.Contains("onAudioPickerSuccess: ", rig.Host.Log.Lines);
        Assert.Empty(rig.Loader.Asked);
        Assert.True(rig.Logic.SelectSongScreenUI.Visible);
        Assert.True(rig.Logic.AudioBackground.IsPlaying);
    }

    [Fact]
    public void WithNoSystemDialog_TheGamesOwnBrowserOpens_EvenOverRememberedSongs_AndItsBackReturnsToTheSelection()
    {
        // Runs four cases: no dialog or one that answers null, each without and with a remembered
        // song.
        foreach (var dialog in new IFileDialog?[] { null, new FakeDialog(null) })
        foreach (bool remembered in new[] { false, true })
        {
            var rig = Launch(dialog);
            // A remembered song could be offered in place of the browser; the checks below expect
            // the browser's panel all the same.
            if (remembered) rig.Logic.MenuScreenUI.AddLocalSong(new Tonvale.Game.Song.XmlSongData { Name = "Kept", Url = music["b.ogg"], Length = 60 });
            rig.Logic.SelectSongScreenUI.ChooseFile();
            Answer(rig);
            rig.Host.Step();
            var select = rig.Logic.SelectSongScreenUI;
            Assert.True(select.LocalSongVisible);
            Assert.True(select.SceneObject.GetComponent<LocalSongView>()!.Panel.ActiveInHierarchy);
            Assert.False(rig.Logic.AudioBackground.IsPlaying);

            // Closing leads straight back to the selection, with the music on again, in all four
            // cases.
            select.CloseBrowser();
            rig.Host.Step();
            Assert.False(select.LocalSongVisible);
            Assert.True(select.Visible);
            Assert.True(rig.Logic.AudioBackground.IsPlaying);
        }
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"path\":\"/a.mp3\"}")]
    [InlineData("[1, 2]")]
    [InlineData("[{\"path\":\"/a.mp3\"}")]
    [InlineData("[{\"path\":\"/a.mp3\",\"Clip\":{\"Name\":\"x\"}}] trailing")]
    public void AReplyThatIsNotAJsonArrayOfRecords_IsLogged_AndNothingHappens(string json)
    {
        var rig = Launch(null);
        int raised = 0;
        rig.Logic.AudioPicker.AudioPickerSuccessEvent += _ => raised++;
        // The reply goes in directly, without a dialog or worker. The rows cover plain text, an
        // object outside an array, numbers in place of records, a missing closing bracket and text
        // after a complete array. Each must be refused whole, so the event is not raised even
        // where a valid record comes first.
        rig.Logic.AudioPicker.AudioPickerSuccessCallback(json);
        rig.Host.Step();
        Assert.Equal(0, raised);
        Assert.Contains(rig.Host.Log.Lines, l => l.Contains("the reply can't be read"));
        Assert.Empty(rig.Loader.Asked);
        Assert.True(rig.Logic.SelectSongScreenUI.Visible);
    }

    [Fact]
    public void AReplyWhoseFirstFileIsGone_SetsItsTitle_ButPlaysNothing()
    {
        var rig = Launch(null);
        // Backslashes are doubled so that a Windows path stays valid inside the JSON string. The
        // second file does exist, which shows that the game does not move on to it when the first
        // is missing.
        rig.Logic.AudioPicker.AudioPickerSuccessCallback("[{\"path\":\"/nowhere/My Song.mp3\",\"title\":\"null\"},{\"path\":\"" + music["A.MP3"].Replace("\\", "\\\\") + "\"}]");
        rig.Host.Step();
        Assert.Contains("Audio Picker Unable to locate the song file.", rig.Host.Log.Lines);
        // The title "null" counts as none, so the name is taken from the path: My Song.mp3 gives
        // "My Song".
        Assert.Equal("My Song", rig.Logic.EndgameScreenUI.LBSongName.Text);
        Assert.Empty(rig.Loader.Asked);
        Assert.False(rig.Logic.IngameScreenUI.Visible);
    }

    [Theory]
    [InlineData("/music/plain.mp3")]
    [InlineData("/music/\"quoted\" and \\back\\slashed.ogg")]
    [InlineData("/music/ünïcødé ♫ 歌.flac")]
    [InlineData("/music/line\nbreak.wav")]
    public void AnyPath_TravelsThroughTheReplyUnchanged(string path)
    {
        string reply = AudioPicker.ToReply([path]);
        // fixJson wraps the bare array in an object with an Items field, the form FromJson is
        // given here; an empty reply "[]" becomes {"Items":[]}. The paths with quotes,
        // backslashes, other scripts and a line break test the escaping in ToReply.
        var records = JsonHelper.FromJson<PickedAudio>(new AudioPicker().fixJson(reply));
        Assert.Equal([path], records.Select(r => r.path));
        Assert.Equal("{\"Items\":[]}", new AudioPicker().fixJson("[]"));
    }
}
