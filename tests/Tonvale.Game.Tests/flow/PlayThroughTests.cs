using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Tests.Flow;

public class PlayThroughTests
{
    private static AudioClip Silence(string name) => AudioClip.FromFloats(name, new float[44100 * 20], 1, 44100);

    private static (HeadlessHost host, GameLogic logic) Launch(bool withUfo = true)
    {
        var host = new HeadlessHost();
        var clips = new AudioClip?[] { withUfo ? Silence("ufo") : null, Silence("canon"), Silence("bells") };
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(Silence("menu"), clips));
        host.Step();
        logic.MenuOnClickPlay();
        host.Step();
        return (host, logic);
    }

    [Fact]
    public void SelectionOpens_WithUfoFocused_AndItsPlayButtonStartsTheSongInTheCurrentMode()
    {
        var (host, logic) = Launch();
        Assert.Equal(0, logic.LastId);
        logic.SaveMode(Tonvale.Game.Generation.GenerateSongData.PlayMode.Normal);
        logic.SelectSongScreenUI.FocusSong(2);
        logic.SelectSongScreenUI.Play();
        Assert.True(logic.MenuScreenUI.Loading);
        host.Step();

        Assert.Equal("Canon Rock - Normal", logic.LocalSong.LocalSongData.Name);
        Assert.Equal("Canon Rock", logic.EndgameScreenUI.LBSongName.Text);
        Assert.True(logic.IngameScreenUI.Visible);
        Assert.False(logic.SelectSongScreenUI.Visible);
        Assert.False(logic.AudioBackground.IsPlaying);
        Assert.True(logic.IsPreloadSong);
    }

    [Fact]
    public void PlayWithTheDeviceRowFocused_StartsNothing_AndTheMenuMusicStaysSilent()
    {
        var (host, logic) = Launch();
        logic.SelectSongScreenUI.FocusSong(4);
        Assert.Equal(3, logic.LastId);
        logic.SelectSongScreenUI.Play();
        host.Step();
        Assert.True(logic.SelectSongScreenUI.Visible);
        Assert.False(logic.IngameScreenUI.Visible);
        Assert.False(logic.AudioBackground.IsPlaying);
    }

    [Fact]
    public void ASongWhoseAudioIsMissing_LeavesThePlayerOnTheSelection_WithMusic()
    {
        var (host, logic) = Launch(withUfo: false);
        logic.SelectSongScreenUI.Play();
        host.Step();
        Assert.True(logic.SelectSongScreenUI.Visible);
        Assert.False(logic.IngameScreenUI.Visible);
        Assert.True(logic.AudioBackground.IsPlaying);
    }

    [Fact]
    public void Replay_PlaysTheSameBuiltInSongAgain_AndAGivenFileAgain()
    {
        var (host, logic) = Launch();
        logic.SelectSongScreenUI.FocusSong(3);
        logic.SelectSongScreenUI.Play();
        host.Run(0.5f);
        logic.IngameFinshSong();
        logic.EndgameScreenUI.Replay();
        host.Step();
        Assert.Equal("Jingle Bells - Easy", logic.LocalSong.LocalSongData.Name);
        Assert.True(logic.IngameScreenUI.Visible && !logic.EndgameScreenUI.Visible);

        var file = Silence("file");
        logic.PlayGivenSong("Bossa", "Band", file);
        host.Run(0.5f);
        Assert.Equal("Bossa - Easy", logic.LocalSong.LocalSongData.Name);
        logic.IngameFinshSong();
        logic.EndgameScreenUI.Replay();
        host.Step();
        // A file of one's own comes back as the device songs do: same clip, title kept on the results.
        Assert.Same(file, logic.LocalSong.LocalSongData.BackgroundTrack);
        Assert.Equal("Bossa", logic.EndgameScreenUI.LBSongName.Text);
        Assert.False(logic.IsPreloadSong);
    }

    [Theory]
    [InlineData(10, 0, "100%")]
    [InlineData(3, 1, "75%")]
    [InlineData(2, 1, "66%")]
    [InlineData(53, 47, "52%")]
    [InlineData(0, 0, "-")]
    public void Results_LabelsShowTheFinalNumbers(int hit, int missed, string hitRate)
    {
        var (host, logic) = Launch();
        logic.SelectSongScreenUI.Play();
        host.Run(0.5f);
        (logic.Guitar.NumNotesHit, logic.Guitar.NumNotesMissed, logic.Guitar.MaxStreak) = (hit, missed, hit);
        logic.IngameScreenUI.Score = 1234.9f;
        logic.IngameFinshSong();

        var r = logic.EndgameScreenUI;
        Assert.True(r.Visible);
        Assert.Equal(("1234", hitRate), (r.LBScore.Text, r.LBHitRate.Text));
        Assert.Equal(missed.ToString(), r.LBMiss.Text);
        Assert.Equal((hit, hit + missed, hit), ((int)r.NoteHit, (int)r.MaxNote, (int)r.Streak));
        Assert.Equal(r.MaxCombo.ToString(), r.LBCombo.Text);
    }
}

public class SelectionTests
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(4, 3, 3)]
    [InlineData(0, -1, 1)]
    [InlineData(7, 6, 1)]
    public void FocusSong_SetsTheIdForAnyRow_ButMovesTheFocusOnlyForRowsOneToFour(int row, int id, int focusedRow)
    {
        // focusedRow is the index of the highlighted row afterwards; row 2 (index 1) had it before.
        var (host, logic) = GameLogicStartupTests.Start();
        logic.MenuOnClickPlay();
        host.Step();
        var select = logic.SelectSongScreenUI;
        Assert.Equal((0, 0), (logic.LastId, select.FocusedRow));
        select.FocusSong(2);
        select.FocusSong(row);
        Assert.Equal(id, logic.LastId);
        Assert.Equal(focusedRow, select.FocusedRow);
    }
}
