/*
 * Drives the whole game scene in a headless host and checks what each screen shows and does.
 * GameUi builds the scene logic and the screen views, then acts on them through simulated touches,
 * keys and frames, while the tests read visibility, stored preferences and the texts drawn. Each
 * test makes its own GameUi, so screens and preferences are reached from the menu onwards by that
 * test's own steps. Input and drawing take effect only when the host steps a frame, so every
 * helper that sends a touch or reads texts also moves the scene forward.
 */
using System.Numerics;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;
using Tonvale.Game;
using Tonvale.Game.Flow;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.UI.Tests.Views;

/// <summary>The game's scene with its screens built, driven by taps where the buttons are drawn.</summary>
internal sealed class GameUi
{
    /// <summary>
    /// The logic comes before the views, because the views are built on its UI root. Texts must
    /// hold a list before DrawnTexts is called, and the first step runs a frame so that a test can
    /// read widget rectangles at once.
    /// </summary>
    public GameUi()
    {
        Host = new HeadlessHost();
        Logic = GameSceneContent.Build(Host.Scene, GameAssets.None);
        Root = ScreenViews.Build(Host.Scene, Logic.UiRoot, Logic);
        Host.Draw.Texts = new List<string>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameLogic Logic { get; }
    public UiRoot Root { get; }

    /// <summary>
    /// Looks the child up by its scene name and then asks it for the component. Either failure
    /// throws with the name in the message, so a renamed widget shows up as a clear error and not
    /// as a null reference later in the test.
    /// </summary>
    public static T Find<T>(Component screen, string name) where T : Widget =>
        (screen.SceneObject.FindChild(name) ?? throw new InvalidOperationException($"No '{name}' under {screen.Name}."))
            .GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    public void Tap(Component screen, string button) => Tap(Find<Widget>(screen, button).ScreenRect.Center);

    /// <summary>
    /// A tap is a drag of no length: one frame with the finger down, one with it lifted at the same
    /// point, and one more to settle.
    /// </summary>
    public void Tap(Vector2 at) => Drag(at, at);

    /// <summary>
    /// The finger jumps from the first point to the second, with no moves between. The extra step
    /// after the release lets a screen change caused by the touch show before the test looks.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Touch(from, TouchPhase.Began);
        Touch(to, TouchPhase.Ended);
        Host.Step();
    }

    /// <summary>
    /// Clears the recorded texts and draws one new frame, so nothing from earlier frames is left in
    /// the answer. The result is a set: repeated texts count once and their order is lost.
    /// </summary>
    public HashSet<string> DrawnTexts()
    {
        Host.Draw.Texts!.Clear();
        Host.Step();
        return [.. Host.Draw.Texts];
    }

    /// <summary>
    /// Places the pointer and a single touch with id 0 at the same point, then runs the frame that
    /// reads them. The touches are emptied afterwards so that the next frame does not see the same
    /// phase again.
    /// </summary>
    private void Touch(Vector2 at, TouchPhase phase)
    {
        Host.Scene.Input.SetPointer(at);
        Host.Scene.Input.SetTouches([new Touch(0, at, phase)]);
        Host.Step();
        Host.Scene.Input.SetTouches([]);
    }
}

public class MenuAndSelectionViewTests
{
    [Fact]
    public void Menu_DrawsTitleAndFourButtons_AndNothingOfTheHiddenScreens()
    {
        var ui = new GameUi();
        var texts = ui.DrawnTexts();
        Assert.Superset(new HashSet<string> { "Guitar Tonvale", "Play", "More Games", "Rate", "Settings" }, texts);
        Assert.DoesNotContain("Select Song", texts);
        Assert.DoesNotContain("Pause", texts);
    }

    /// <summary>
    /// Checks both directions: the tap must show one screen and hide the other, and Escape must
    /// undo both.
    /// </summary>
    [Fact]
    public void Play_OpensTheSelection_WithTheSongsAndModes_AndEscapeWalksBack()
    {
        var ui = new GameUi();
        ui.Tap(ui.Logic.MenuScreenUI, "Play");
        Assert.True(ui.Logic.SelectSongScreenUI.Visible);
        Assert.False(ui.Logic.MenuScreenUI.Visible);
        Assert.Superset(new HashSet<string> { "Select Song", "UFO", "Canon Rock", "Jingle Bells", "<Select Song...>", "Easy", "Normal", "Expert", "Back" }, ui.DrawnTexts());

        ui.Host.Tap(Key.Escape);
        Assert.True(ui.Logic.MenuScreenUI.Visible);
        Assert.False(ui.Logic.SelectSongScreenUI.Visible);
    }

    [Fact]
    public void Enter_OnTheMenu_PressesPlay()
    {
        var ui = new GameUi();
        ui.Host.Tap(Key.Enter);
        Assert.True(ui.Logic.SelectSongScreenUI.Visible);
    }

    [Fact]
    public void SelectionBack_ReturnsToTheMenu()
    {
        var ui = new GameUi();
        ui.Tap(ui.Logic.MenuScreenUI, "Play");
        ui.Tap(ui.Logic.SelectSongScreenUI, "Back");
        Assert.True(ui.Logic.MenuScreenUI.Visible);
    }

    /// <summary>
    /// The mode in use is the one whose button is disabled, so Easy is the mode at the start. The
    /// preference holds the mode as a number in text: "1" after Normal, "2" after Expert.
    /// </summary>
    [Fact]
    public void ModeButton_StoresTheMode_AndOnlyTheCurrentModesButtonIsDisabled()
    {
        var ui = new GameUi();
        ui.Tap(ui.Logic.MenuScreenUI, "Play");
        var select = ui.Logic.SelectSongScreenUI;
        Assert.False(GameUi.Find<UiButton>(select, "Easy").IsEnabled);

        ui.Tap(select, "Normal");
        Assert.Equal(PlayMode.Normal, ui.Logic.GenMode);
        Assert.Equal("1", ui.Host.Scene.Preferences.GetString("GenMode@"));
        Assert.Equal((true, false, true), (GameUi.Find<UiButton>(select, "Easy").IsEnabled, GameUi.Find<UiButton>(select, "Normal").IsEnabled, GameUi.Find<UiButton>(select, "Expert").IsEnabled));

        // Normal is already chosen and its button disabled here; the tap on it must not stop
        // Expert from being chosen next.
        ui.Tap(select, "Normal");
        ui.Tap(select, "Expert");
        Assert.Equal("2", ui.Host.Scene.Preferences.GetString("GenMode@"));
    }

    /// <summary>
    /// Row names count from one and song ids from zero, so "Row 2" must give id 1 both as the
    /// chosen song and as the table's focused index.
    /// </summary>
    [Theory]
    [InlineData("Row 2", 1)]
    [InlineData("Row 4", 3)]
    public void SongRow_FocusesTheRowAndChoosesItsId(string row, int id)
    {
        var ui = new GameUi();
        ui.Tap(ui.Logic.MenuScreenUI, "Play");
        ui.Tap(ui.Logic.SelectSongScreenUI, row);
        Assert.Equal(id, ui.Logic.LastId);
        Assert.Equal(id, GameUi.Find<UiTable>(ui.Logic.SelectSongScreenUI, "Song Table").FocusedIndex);
    }
}

public class SettingsViewTests
{
    [Fact]
    public void Sliders_SetTheMusicAndTheInterfaceVolume_AndBackReturnsToTheMenu()
    {
        var ui = new GameUi();
        ui.Tap(ui.Logic.MenuScreenUI, "Settings");
        var settings = ui.Logic.SettingScreenUI;
        Assert.True(settings.Visible);
        var music = GameUi.Find<UiPanel>(settings, "Music").SceneObject.FindChild("Slider")!.GetComponent<UiSlider>()!;
        var sound = GameUi.Find<UiPanel>(settings, "Sound").SceneObject.FindChild("Slider")!.GetComponent<UiSlider>()!;

        // Letting go 50 pixels left of the track must give exactly 0, not a negative volume.
        ui.Drag(music.ScreenRect.Center, new Vector2(music.ScreenRect.X - 50, music.ScreenRect.Center.Y));
        Assert.Equal(0f, settings.Music);
        // Pressing the middle of the track without moving sets half volume. With the music already
        // at 0, the "50%" drawn below can only belong to this slider.
        ui.Drag(sound.ScreenRect.Center, sound.ScreenRect.Center);
        Assert.Equal(0.5f, ui.Root.Sound.Volume, 2);
        Assert.Equal(0.5f, ui.Host.Scene.Preferences.GetFloat(UiSound.VolumeKey), 2);
        Assert.Contains("50%", ui.DrawnTexts());

        ui.Tap(settings, "Back");
        Assert.True(ui.Logic.MenuScreenUI.Visible);
        Assert.False(settings.Visible);
    }

    [Fact]
    public void Toggles_ShowAndFlipVibrationAndEffects()
    {
        var ui = new GameUi();
        ui.Tap(ui.Logic.MenuScreenUI, "Settings");
        var settings = ui.Logic.SettingScreenUI;
        var vibrate = GameUi.Find<UiPanel>(settings, "Vibration").SceneObject.FindChild("Toggle")!.GetComponent<UiButton>()!;
        // The starting state is read and not assumed, so the test checks the flip whichever way
        // the toggle begins.
        bool before = settings.VibrateVisible;
        ui.Tap(vibrate.ScreenRect.Center);
        Assert.Equal(!before, settings.VibrateVisible);
        Assert.Equal(settings.VibrateVisible ? "on" : "off", vibrate.NormalSprite);

        var effects = GameUi.Find<UiPanel>(settings, "Effects").SceneObject.FindChild("Toggle")!.GetComponent<UiButton>()!;
        ui.Tap(effects.ScreenRect.Center);
        Assert.Equal(0, ui.Host.Scene.Quality.Level);
        Assert.Equal("Low", effects.Text);
    }

    [Fact]
    public void Calibrate_ShowsWhatWasSaved_InsideItsPanel()
    {
        var ui = new GameUi();
        ui.Tap(ui.Logic.MenuScreenUI, "Settings");
        ui.Tap(ui.Logic.SettingScreenUI, "Calibrate");
        var calibrate = ui.Logic.CalibrateScreenUI;
        Assert.True(calibrate.Visible);
        var panel = GameUi.Find<UiPanel>(calibrate, "Panel").ScreenRect;
        var line = GameUi.Find<UiLabel>(calibrate, "Message").ScreenRect;
        var back = GameUi.Find<UiButton>(calibrate, "Back").ScreenRect;
        // The line lay across the panel's lower edge; now it sits within it, clear of the Back button.
        Assert.InRange(line.Y, panel.Y, panel.Bottom - line.Height);
        Assert.True(line.Bottom <= back.Y);
    }
}

public class PlayAndResultsViewTests
{
    /// <summary>
    /// Swaps the menu for the play screen by switching their scene objects, without going through
    /// song selection. The step lets the change take effect before a test taps or reads anything.
    /// </summary>
    private static GameUi InGame()
    {
        var ui = new GameUi();
        ui.Logic.MenuScreenUI.SceneObject.SetActive(false);
        ui.Logic.IngameScreenUI.SceneObject.SetActive(true);
        ui.Host.Step();
        return ui;
    }

    [Fact]
    public void Hud_ShowsTheScreensTexts_AndTheComboOnlyWhileItsLabelIsShown()
    {
        var ui = InGame();
        var s = ui.Logic.IngameScreenUI;
        s.LBScore.Text = "120";
        s.XValue = 3;
        s.LBPercent.Text = "42%";
        // Setting the combo and processing its display is not enough to draw it; the label appears
        // only after ShowEffectCombo below.
        s.Combo = 5;
        s.ProcessComboDisplay();
        ui.Logic.ShowEffectText("great");
        var texts = ui.DrawnTexts();
        Assert.Superset(new HashSet<string> { "SCORE", "120", "x3", "42%", "GREAT" }, texts);
        Assert.DoesNotContain("COMBO", texts);

        ui.Logic.ShowEffectCombo();
        Assert.Superset(new HashSet<string> { "COMBO", "X 5" }, ui.DrawnTexts());
        // The effect text goes away by itself, so half a second of game time is run before looking
        // again.
        ui.Host.Run(0.5f);
        Assert.DoesNotContain("GREAT", ui.DrawnTexts());
    }

    /// <summary>
    /// The allowed gap is 6% of the longer side: 76.8 pixels at 1280×720, 63.6 at 600×1060. Both
    /// the top and the right gap must lie between 0 and that, so the button may not leave the
    /// window either.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(900, 800)]
    [InlineData(600, 1060)]
    [InlineData(1600, 600)]
    public void PauseButton_SitsInTheWindowsTopRightCorner_OnAnyShape(int width, int height)
    {
        var ui = InGame();
        ui.Root.Layout(width, height);
        var pause = GameUi.Find<Widget>(ui.Logic.IngameScreenUI, "Pause").ScreenRect;
        float margin = 0.06f * Math.Max(width, height);
        Assert.InRange(pause.Y, 0, margin);
        Assert.InRange(width - (pause.X + pause.Width), 0, margin);
    }

    [Fact]
    public void CountIn_ShowsTheLabelsText_AndFadesWithItsColour()
    {
        var ui = InGame();
        var countdown = ui.Logic.IngameScreenUI.LBCountdown;
        countdown.Text = "Go";
        countdown.Color = countdown.Color with { A = 1f };
        Assert.Contains("Go", ui.DrawnTexts());
        // The text stays "Go"; only its alpha drops to 0, and a fully transparent label must not
        // be drawn at all.
        countdown.Color = countdown.Color with { A = 0f };
        Assert.DoesNotContain("Go", ui.DrawnTexts());
    }

    [Fact]
    public void PauseButton_OpensThePause_WhichCoversTheHud_AndEnterResumes()
    {
        var ui = InGame();
        ui.Tap(ui.Logic.IngameScreenUI, "Pause");
        Assert.True(ui.Logic.PauseScreenUI.Visible);
        Assert.Superset(new HashSet<string> { "Pause", "Resume", "Menu" }, ui.DrawnTexts());

        // The pause button lies under the dimmed overlay now: a tap there reaches nothing.
        ui.Tap(ui.Logic.IngameScreenUI, "Pause");
        Assert.True(ui.Logic.PauseScreenUI.Visible);
        ui.Host.Tap(Key.Enter);
        Assert.False(ui.Logic.PauseScreenUI.Visible);
        // Resuming must also set the game clock back to full speed, or the song would stay frozen
        // behind a closed pause screen.
        Assert.Equal(1f, ui.Host.Scene.Time.TimeScale);
    }

    /// <summary>
    /// The numbers agree with each other: 30 + 9 + 4 + 2 makes 45 hits, 5 misses bring that to 50
    /// notes, and 45 of 50 is 90%. They also all differ, so one label cannot pass for another in
    /// the set of drawn texts.
    /// </summary>
    [Fact]
    public void Results_ShowTheSongAndItsCounts()
    {
        var ui = new GameUi();
        ui.Logic.MenuScreenUI.SceneObject.SetActive(false);
        ui.Logic.EndgameScreenUI.SceneObject.SetActive(true);
        var r = ui.Logic.EndgameScreenUI;
        (r.SongName, r.NoteHit, r.MaxNote, r.Streak) = ("UFO - Easy", 45, 50, 17);
        ui.Logic.SetAudioTitle("UFO");
        (r.LBScore.Text, r.LBHitRate.Text, r.LBCombo.Text) = ("4820", "90%", "21");
        (r.LBPerfect.Text, r.LBGreat.Text, r.LBGood.Text, r.LBBad.Text, r.LBMiss.Text) = ("30", "9", "4", "2", "5");
        var texts = ui.DrawnTexts();
        Assert.Superset(new HashSet<string> { "Results", "UFO", "EASY", "4820", "45 / 50", "90%", "17", "21", "30", "9", "4", "2", "5", "Replay", "Select" }, texts);
    }

    [Fact]
    public void Loading_DrawsItsText()
    {
        var ui = new GameUi();
        ui.Logic.LoadingScreenUI.SceneObject.SetActive(true);
        Assert.Contains("Loading…", ui.DrawnTexts());
    }
}
