/*
 * Checks how a picked song file becomes a playable clip or a message for the player. Good and bad
 * files come from the shared fixture and go straight into the loader, while the tests of notices
 * build a headless scene and step it so that its components run. A file that can't play must throw
 * from the load itself, whereas one that merely ends early is still handed over and reported later
 * by the watch.
 */
using Tonvale.Desktop.Tests.Commands;
using Tonvale.Engine.Headless;
using Tonvale.Game;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Tests;

public class PickedSongLoaderTests(BadSongFiles files) : IClassFixture<BadSongFiles>
{
    [Fact]
    public void ASongFile_GivesItsDecodedClip_AndATitle()
    {
        string path = BadSongFiles.BuiltIn("jingle_bells.ogg");
        // The game waits a few seconds for the whole file; a loaded test machine may need longer than that.
        var song = new PickedSongLoader { WaitForDecoding = TimeSpan.FromMinutes(1) }.Load(path);
        Assert.Equal(path, song.path);
        Assert.NotNull(song.Clip);
        Assert.True(song.Clip!.Data.IsComplete);
        Assert.True(song.Clip.Length > 10);
        Assert.NotEqual("", song.DisplayTitle);
    }

    /// <summary>
    /// Each row pairs a fixture file with a fragment of its message; only the fragment is compared,
    /// so the wording around it may change.
    /// </summary>
    [Theory]
    [InlineData("missing.mp3", "could not be found: missing.mp3")]
    [InlineData("folder.mp3", "is a folder, not a song file")]
    [InlineData("text.mp3", "not an audio format the game can play: text.mp3")]
    [InlineData("cut.ogg", "This file is damaged 0:0")]
    [InlineData("silent.wav", "This file holds no sound: silent.wav.")]
    public void AFileThatWontPlay_FailsWithThePlayersMessage_BeforeTheSongStarts(string name, string expected)
    {
        var e = Assert.Throws<PickedSongException>(() => new PickedSongLoader().Load(files[name]));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Connect_GivesThePickerThisLoader_AndShowsToastsInTheNoticeBox()
    {
        var host = new HeadlessHost();
        GameSceneContent.Build(host.Scene, GameAssets.None);
        var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
        // Has to follow the scene build, which supplies the picker whose loader is checked below.
        PickedSongLoader.Connect(host.Scene, notice);
        host.Step();
        Assert.IsType<PickedSongLoader>(host.Scene.FindComponent<MusicPicker>()!.Loader);
        host.Scene.FindComponent<SimpleToast>()!.MakeToast("No good.", SimpleToast.ToastLength.LENGTH_SHORT);
        Assert.True(notice.IsShown);
    }

    [Fact]
    public void AFileThatEndsEarly_IsHandedOver_AndTheWatchSaysSoOnce()
    {
        var host = new HeadlessHost();
        var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
        var watch = host.Scene.CreateObject("Early End Watch").AddComponent<EarlyEndWatch>();
        watch.Notice = notice;

        var song = new PickedSongLoader { EarlyEnd = watch }.Load(files["ends-early.wav"]);

        Assert.Equal(12f, song.Clip!.Length, 0.01f);
        // Emptied so that the comparison sees just the texts drawn by the next step.
        host.Draw.Texts = [];
        host.Step();
        // The last text drawn is left out and the others are joined with spaces, so the sentence
        // matches even when it is drawn in several pieces. The 12 seconds of sound appear as 0:12.
        Assert.Equal("This file ends early at 0:12; playing what is there.", string.Join(' ', host.Draw.Texts.SkipLast(1)));
        // From here the notice must stay hidden for a second of frames; a watch that repeated its
        // report would bring it back.
        notice.Show("");
        host.Run(1f);
        Assert.False(notice.IsShown);
    }
}
