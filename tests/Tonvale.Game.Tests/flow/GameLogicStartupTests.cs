/*
 * Checks what the game shows and stores right after starting, and where Escape leads from each
 * state. Start builds the scene with no assets and runs one frame; EscapeTests uses it too and
 * then brings the game into the wanted state with Enter. No song is loaded: playing and results
 * are imitated by switching screens on and off. A last test covers how the music volume follows
 * the settings screen.
 */
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Engine.Storage;
using Tonvale.Game.Flow;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Flow;

public class GameLogicStartupTests
{
    /// <summary>
    /// Returns after the first frame, so the startup work is done. Passing a store lets a test fill
    /// it beforehand and read it afterwards.
    /// </summary>
    internal static (HeadlessHost host, GameLogic logic) Start(PreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(prefs);
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        host.Step();
        return (host, logic);
    }

    [Fact]
    public void FirstLaunch_StoresEasy_AndShowsTheMenuAlone()
    {
        var (host, logic) = Start();
        // The mode is stored as its number in text form, and "0" is Easy.
        Assert.Equal("0", host.Scene.Preferences.GetString("GenMode@"));
        Assert.Equal(PlayMode.Easy, logic.GenMode);
        Assert.True(logic.MenuScreenUI.Visible);
        Assert.False(logic.SelectSongScreenUI.Visible || logic.SettingScreenUI.Visible || logic.IngameScreenUI.Visible
            || logic.PauseScreenUI.Visible || logic.EndgameScreenUI.Visible || logic.LoadingScreenUI.SceneObject.ActiveSelf);
        // Touch stays off on the menu; it belongs to a running song.
        Assert.False(logic.Touch.Enabled);
        Assert.True(host.Scene.KeepScreenAwake);
        Assert.NotNull(GameLogic.SharedVibrator);
    }

    [Theory]
    [InlineData("2", PlayMode.Expert)]
    [InlineData("1", PlayMode.Normal)]
    [InlineData("7", PlayMode.Easy)]
    public void StoredMode_IsRestored_WithNothingWrittenBack(string stored, PlayMode expected)
    {
        var prefs = new PreferenceStore();
        prefs.SetString("GenMode@", stored);
        var (_, logic) = Start(prefs);
        Assert.Equal(expected, logic.GenMode);
        // Even "7", which matches no mode and is played as Easy, stays in the store as it was.
        Assert.Equal(stored, prefs.GetString("GenMode@"));
        // False for a restored Expert, true for Normal and Easy.
        Assert.Equal(expected != PlayMode.Expert, logic.SelectSongScreenUI.HardEnabled);
    }

    [Fact]
    public void BackToMenu_FromAnyState_LeavesOnlyTheMenu()
    {
        var (_, logic) = Start();
        logic.MenuOnClickPlay();
        // Shows the pause screen over the selection, a mix normal play does not lead to, so that
        // BackToMenu has more than one screen to clear.
        logic.PauseScreenUI.SceneObject.SetActive(true);
        logic.BackToMenu();
        Assert.True(logic.MenuScreenUI.Visible);
        Assert.False(logic.SelectSongScreenUI.Visible || logic.PauseScreenUI.Visible);
    }
}

public class EscapeTests
{
    public enum State { Menu, Selection, SelectionPanelOpen, Settings, Playing, Paused, Results }

    /// <summary>
    /// Expects a game fresh from Start, with the menu showing. Paused first enters Playing by
    /// recursion and then uses the real pause handler, so the in-game screen stays active beneath
    /// the pause screen.
    /// </summary>
    private static void Enter(GameLogic logic, State state)
    {
        switch (state)
        {
            case State.Selection: logic.MenuOnClickPlay(); break;
            case State.SelectionPanelOpen: logic.MenuOnClickPlay(); logic.SelectSongScreenUI.LocalSongVisible = true; break;
            case State.Settings: logic.MenuOnClickSetting(); break;
            case State.Playing:
                logic.MenuScreenUI.SceneObject.SetActive(false);
                logic.IngameScreenUI.SceneObject.SetActive(true);
                break;
            case State.Paused:
                Enter(logic, State.Playing);
                logic.IngameOnClickPause();
                break;
            case State.Results:
                logic.MenuScreenUI.SceneObject.SetActive(false);
                logic.EndgameScreenUI.SceneObject.SetActive(true);
                break;
        }
    }

    [Theory]
    [InlineData(State.Menu, true, "MenuScreen")]
    [InlineData(State.Selection, false, "MenuScreen")]
    [InlineData(State.SelectionPanelOpen, false, "SelectSongScreen")]
    [InlineData(State.Settings, false, "MenuScreen")]
    [InlineData(State.Playing, false, "IngameScreen+PauseScreen")]
    [InlineData(State.Paused, false, "IngameScreen+PauseScreen")]
    [InlineData(State.Results, false, "EndgameScreen")]
    public void Escape_MovesAsTheStateTableSays(State state, bool quits, string shownAfter)
    {
        var (host, logic) = GameLogicStartupTests.Start();
        Enter(logic, state);
        // Gives the new state a frame of its own, so the key press meets settled screens.
        host.Step();
        host.Tap(Key.Escape);
        Assert.Equal(quits, host.Scene.QuitRequested);
        // Joins the names of the active screens in the order of the UI tree. From Playing, Escape
        // adds the pause screen; from Paused and Results it changes nothing; from the menu it asks
        // to quit and the menu stays.
        Assert.Equal(shownAfter, string.Join("+", logic.UiRoot.Children.Where(c => c.ActiveSelf).Select(c => c.Name)));
        if (state is State.Selection or State.Settings) Assert.True(logic.MainCamera.Enabled);
        // Escape closes the open panel first and leaves the selection; a second press would be
        // needed for the menu.
        if (state == State.SelectionPanelOpen) Assert.False(logic.SelectSongScreenUI.LocalSongVisible);
    }

    [Fact]
    public void Escape_IsIgnored_WhileASongIsLoading()
    {
        var (host, logic) = GameLogicStartupTests.Start();
        // The menu is showing, where Escape would otherwise quit, so the flag alone makes the
        // difference.
        logic.MenuScreenUI.Loading = true;
        host.Tap(Key.Escape);
        Assert.False(host.Scene.QuitRequested);
    }

    [Fact]
    public void MusicVolume_FollowsTheSettingsScreen_AndStaysAfterLeaving()
    {
        var (host, logic) = GameLogicStartupTests.Start();
        logic.MenuOnClickSetting();
        logic.SettingScreenUI.Music = 0.3f;
        // The volume is copied to both audio sources in the frame, not when the value is set.
        host.Step();
        Assert.Equal(0.3f, logic.AudioBackground.Volume);
        Assert.Equal(0.3f, logic.AudioGame.Volume);
        logic.SettingOnClickBack();
        // With the settings screen left, its value is no longer copied, so the volume keeps the
        // 0.3 set before.
        logic.SettingScreenUI.Music = 0.9f;
        host.Step();
        Assert.Equal(0.3f, logic.AudioBackground.Volume);
    }
}
