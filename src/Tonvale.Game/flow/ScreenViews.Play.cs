/*
 * Builds the in-game display and the pause panel, and restyles the live game values for the stage.
 * BuildIngame creates the visible labels and hands them to an IngameView, which on every Update
 * copies texts and values from the IngameScreen's own labels and fields. Count-in, grade and combo
 * each remember the last string and an age; a new string resets the age, and Pop turns it into a
 * short swell of the font size. The pause panel has no view here, only buttons that call
 * PauseScreen.
 */
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private static void BuildIngame(GameScene scene, IngameScreen ingame)
    {
        // No backdrop: the stage and the neck show through. The screen's own labels carry the texts.
        var screen = ScreenPanel(ingame.SceneObject, backdrop: false, spanWindow: true);
        var view = new IngameView { Screen = ingame };

        var plate = Group(screen, "Score Plate", new UiPlacement(Anchor.TopLeft, 24, 20, 360, 100), "panel_dark");
        Label(plate, "Caption", "SCORE", 18, new UiPlacement(Anchor.TopLeft, 22, 12, 200, 24), UiTheme.TextMuted, TextAlign.Left);
        view.ScoreLabel = Label(plate, "Score", "0", 46, new UiPlacement(Anchor.BottomLeft, 20, -10, 230, 56), null, TextAlign.Left);
        var badge = Group(plate, "Multiplier", new UiPlacement(Anchor.Right, -18, 0, 92, 50), "pill");
        badge.GetComponent<UiPanel>()!.Color = UiTheme.Amber;
        view.MultiplierLabel = Label(badge, "Value", "x1", 30, UiPlacement.Fill(), UiTheme.TextDark);
        view.MultiplierLabel.Shadow = false;

        // The bar's 440 and the percent label's 72 leave 8 between them in the group's 520.
        var progress = Group(screen, "Progress", new UiPlacement(Anchor.Top, 0, 30, 520, 56));
        view.ProgressBar = scene.CreateObject("Bar", progress).AddComponent(new UiProgressBar());
        view.ProgressBar.Place(Anchor.TopLeft, 0, 8, 440, 16);
        view.PercentLabel = Label(progress, "Percent", "0%", 24, new UiPlacement(Anchor.TopRight, 0, 0, 72, 32), UiTheme.Text, TextAlign.Right);

        var pause = Button(screen, "Pause", "", "button_grey", "icon_pause", new UiPlacement(Anchor.TopRight, -24, 24, 84, 84), ingame.Pause);
        pause.IconSize = 40;
        // Kept out of keyboard focus, so that a key hit during play does not press it.
        pause.Focusable = false;

        view.CountdownLabel = Label(screen, "Countdown", "", 120, new UiPlacement(Anchor.Center, 0, -40, 600, 180), UiTheme.Text);
        view.CountdownLabel.Outline = true;
        view.CountdownLabel.OutlineWidth = 4;
        // Grade word and combo stand either side of the neck, so neither hides the notes coming down it.
        view.GradeLabel = Label(screen, "Grade Word", "", 64, new UiPlacement(Anchor.Left, 40, -40, 320, 110));
        view.GradeLabel.Outline = true;
        view.GradeLabel.OutlineWidth = 3;
        view.TimingLabel = Label(screen, "Timing Mark", "", 26, new UiPlacement(Anchor.Left, 40, 24, 320, 36), UiTheme.TextMuted);
        view.TimingLabel.Outline = true;
        view.AccuracyLabel = Label(screen, "Accuracy", "", 22, new UiPlacement(Anchor.TopLeft, 30, 126, 340, 30), UiTheme.TextMuted, TextAlign.Left);
        view.ComboLabel = Label(screen, "Combo", "", 40, new UiPlacement(Anchor.Right, -40, -40, 320, 110), UiTheme.Amber);
        view.ComboLabel.Outline = true;
        // Attached after the labels are set, as Update uses most of them without null checks.
        ingame.SceneObject.AddComponent(view);
    }

    private static void BuildPause(GameScene scene, PauseScreen pause)
    {
        var screen = ScreenPanel(pause.SceneObject, backdrop: false);
        Overlay(screen, 0.62f);
        var panel = Group(screen, "Panel", new UiPlacement(Anchor.Center, 0, 0, 480, 380), "panel");
        // Keeps clicks that land between the buttons from reaching what lies under the panel.
        panel.GetComponent<UiPanel>()!.BlocksPointer = true;
        scene.CreateObject("Icon", panel).AddComponent(new UiSprite { SpriteName = "icon_pause", Color = UiTheme.Amber }).Place(Anchor.Top, 0, 30, 52, 52);
        Label(panel, "Title", "Pause", 52, new UiPlacement(Anchor.Top, 0, 88, 400, 70));
        Button(panel, "Resume", "Resume", "button_orange", "icon_play", new UiPlacement(Anchor.Top, 0, 178, 340, 76), pause.Resume).IsDefault = true;
        Button(panel, "Menu", "Menu", "button_grey", "icon_back", new UiPlacement(Anchor.Top, 0, 270, 340, 76), pause.Menu);
    }
}

/// <summary>
/// Presents the in-game screen: the texts and values that the gameplay, the song player and the controller
/// write on the screen's labels and fields (score, multiplier, progress, count-in, grade word, combo),
/// restyled for the stage. A new grade word pops in briefly.
/// </summary>
public sealed class IngameView : Component
{
    private const float PopSeconds = 0.12f;
    private const float GradeSize = 64f, CountdownSize = 120f, ComboSize = 40f;

    public IngameScreen Screen = null!;
    public UiLabel ScoreLabel = null!, MultiplierLabel = null!, PercentLabel = null!, CountdownLabel = null!, GradeLabel = null!, ComboLabel = null!;

    /// <summary>"EARLY" or "LATE" under a Precise grade word.</summary>
    public UiLabel? TimingLabel;

    /// <summary>"Accuracy 97.5%" under the score during a Precise play.</summary>
    public UiLabel? AccuracyLabel;
    public UiProgressBar ProgressBar = null!;

    /// <summary>
    /// The word last popped in, kept by reference; together with _gradeShown it decides whether a
    /// grade counts as new.
    /// </summary>
    private string? _gradeWord;
    private bool _gradeShown;
    private float _gradeAge;
    /// <summary>
    /// The strings for count-in and combo are compared by reference, which is cheap each frame but
    /// puts a rule on the writer: the same instance must stay in place while nothing changes, since
    /// equal text in a new string starts the pop again.
    /// </summary>
    private string? _countdown;
    private float _countdownAge;
    private string? _comboText;
    private float _comboAge;

    protected override void Update()
    {
        var s = Screen;
        // The screen empties its score text when it first opens, after the song start wrote "0" into it.
        ScoreLabel.Text = s.LBScore.Text.Length > 0 ? s.LBScore.Text : "0";
        MultiplierLabel.Text = IngameScreen.MultiplierText(s.XValue);
        ProgressBar.Value = s.PBarTimer.Value;
        PercentLabel.Text = s.LBPercent.Text;
        // A hidden count-in is passed as an empty text, so showing the same number again counts as
        // a change and pops.
        ShowCountdown(s.LBCountdown.Visible ? s.LBCountdown.Text : "");
        // The count-in fades its text through the label colour's alpha.
        CountdownLabel.Alpha = s.LBCountdown.Color.A;
        ShowGrade(s.EffectVisible, s.EffectText, s.LBScoreText?.Text);
        // The label's own text serves as the memory of what was last shown, so no extra field is
        // needed.
        if (AccuracyLabel is { } accuracy && !ReferenceEquals(accuracy.Text, s.AccuracyText)) accuracy.Text = s.AccuracyText;
        ShowCombo(s.LBCombo.Visible, s.LBCombo.Text);
    }

    /// <summary>
    /// Hides through alpha alone and keeps the text, so a combo that returns with the same string
    /// does not pop again. The age runs on while hidden.
    /// </summary>
    private void ShowCombo(bool visible, string text)
    {
        ComboLabel.Alpha = visible ? 1f : 0f;
        if (!ReferenceEquals(text, _comboText))
        {
            _comboText = text;
            ComboLabel.Text = text;
            _comboAge = 0f;
        }
        _comboAge += Clock.DeltaTime;
        // The size peaks near 40 × 1.18 = 47.2 and is back at 40 after 0.12 s.
        ComboLabel.FontSize = ComboSize * (1f + 0.18f * Pop(_comboAge, PopSeconds));
    }

    private void ShowCountdown(string text)
    {
        if (!ReferenceEquals(text, _countdown))
        {
            _countdown = text;
            _countdownAge = 0f;
            CountdownLabel.Text = text;
        }
        _countdownAge += Clock.DeltaTime;
        // Swells more and for longer than the others: from near 120 × 1.3 = 156 down to 120 in
        // 0.18 s.
        CountdownLabel.FontSize = CountdownSize * (1f + 0.3f * Pop(_countdownAge, 0.18f));
    }

    private void ShowGrade(bool visible, string word, string? capitals)
    {
        // New means just become visible or a different string. The same word instance given again
        // while still visible does not pop, but it does after a frame in which it was hidden.
        if (visible && (!_gradeShown || !ReferenceEquals(word, _gradeWord)))
        {
            _gradeWord = word;
            // The capitals are only what is displayed; the colour goes by the plain word, which is
            // what GradeColor matches. Both are taken at the moment the grade is new.
            GradeLabel.Text = capitals ?? word;
            GradeLabel.Color = GradeColor(word);
            _gradeAge = 0f;
        }
        // Stored only after the test above, which needs the previous frame's value.
        _gradeShown = visible;
        GradeLabel.Alpha = visible ? 1f : 0f;
        if (TimingLabel is { } timing)
        {
            // Followed every frame, unlike the grade word, so a mark set after the word still
            // appears. A miss shows none.
            string mark = visible && word != "miss" ? Screen.TimingMark : "";
            if (!ReferenceEquals(timing.Text, mark))
            {
                timing.Text = mark;
                timing.Color = mark == "EARLY" ? UiTheme.Teal : mark == "LATE" ? UiTheme.Orange : UiTheme.TextMuted;
            }
            timing.Alpha = GradeLabel.Alpha;
        }
        // The age can stop while hidden, because the next showing resets it.
        if (!visible) return;
        _gradeAge += Clock.DeltaTime;
        GradeLabel.FontSize = GradeSize * (1f + 0.22f * Pop(_gradeAge, PopSeconds));
    }

    /// <summary>
    /// Falls in a straight line from 1 at age 0 to 0 at the given seconds and stays there. Half
    /// way, at 0.06 of 0.12 s, it gives 0.5, so a grade is drawn at 64 × 1.11 = 71.04.
    /// </summary>
    private static float Pop(float age, float seconds) => MathF.Max(0f, 1f - age / seconds);

    /// <summary>
    /// Matches the exact lower-case words; any other word gets the plain text colour.
    /// </summary>
    private static Color GradeColor(string word) => word switch
    {
        "perfect" => UiTheme.Amber,
        "great" => UiTheme.Teal,
        "good" => Color.FromRgb(140, 170, 255),
        "bad" => UiTheme.TextMuted,
        "miss" => UiTheme.Red,
        _ => UiTheme.Text,
    };
}
