/*
 * Builds the settings screen and keeps its texts in step with the controls. BuildSettings makes
 * the rows, gives their controls to the SettingScreen or the SettingView, and connects the events.
 * Note speed is stored right here, through GameLogic.NoteSpeedSeconds, while the other controls
 * call methods of the SettingScreen. NoteSpeedOf and SliderOfNoteSpeed convert between slider
 * position and seconds; the view uses them to load the slider in OnEnable and to write its text in
 * Update.
 */
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private static void BuildSettings(GameScene scene, SettingScreen settings)
    {
        var screen = ScreenPanel(settings.SceneObject, backdrop: true);
        Title(screen, "Settings");

        var panel = Group(screen, "Panel", new UiPlacement(Anchor.Top, 0, 136, 760, 450), "panel");
        var view = new SettingView { Screen = settings };
        (settings.SliderSound, view.SoundValue) = SliderRow(panel, "Sound", "icon_sound", 8);
        (settings.SliderMusic, view.MusicValue) = SliderRow(panel, "Music", "icon_music", 81);
        settings.ButtonVibrate = ToggleRow(panel, "Vibration", "icon_vibrate", 154);
        settings.ButtonEffect = ToggleRow(panel, "Effects", "icon_sparkle", 227);
        (view.NoteSpeed, view.NoteSpeedValue) = SliderRow(panel, "Note speed", "icon_play", 300);
        // SliderRow gives 20 steps, but 0.8 to 3.0 s holds 22 tenths. KeyStep is one such step, so
        // a change to the speed range has to reach NoteSpeedSteps too.
        view.NoteSpeed.Steps = NoteSpeedSteps;
        view.NoteSpeed.KeyStep = 1f / NoteSpeedSteps;
        view.NoteSpeed.ValueChanged += v => settings.GameLogic.NoteSpeedSeconds = NoteSpeedOf(v);
        settings.ButtonSameChart = ToggleRow(panel, "Same chart every time", "icon_music", 373);
        settings.ButtonSameChart.Clicked += settings.SameChart;

        settings.SliderSound.ValueChanged += _ => settings.SoundOnValueChange();
        settings.SliderSound.ThumbReleased += _ => settings.ThumbSound();
        settings.SliderMusic.ValueChanged += _ => settings.MusicOnValueChange();
        settings.SliderMusic.ThumbReleased += _ => settings.ThumbMusic();
        settings.ButtonVibrate.Clicked += settings.Vibrate;
        settings.ButtonEffect.Clicked += settings.Effect;

        var buttons = Group(screen, "Buttons", new UiPlacement(Anchor.Bottom, 0, -62, 560, 68));
        Button(buttons, "Back", "Back", "button_grey", "icon_back", new UiPlacement(Anchor.Left, 0, 0, 260, 68), settings.Back, 28);
        Button(buttons, "Calibrate", "Calibrate", "button_teal", "icon_settings", new UiPlacement(Anchor.Right, 0, 0, 260, 68), settings.Calibrate, 28);
        Hint(screen, "Arrows move a slider  ·  Esc goes back");
        settings.SceneObject.AddComponent(view);
    }

    // Precise note speed: seconds a note is seen before it reaches the line, 0.8 to 3.0 in tenths.
    private const int NoteSpeedSteps = 22;

    /// <summary>
    /// Maps 0 to 1 onto the speed range, then rounds to whole tenths: 0.5 gives 0.8 + 1.1 = 1.9,
    /// and 0.1 gives 1.02, rounded to 1.0.
    /// </summary>
    public static float NoteSpeedOf(float slider) =>
        MathF.Round((GameLogic.MinNoteSpeed + slider * (GameLogic.MaxNoteSpeed - GameLogic.MinNoteSpeed)) * 10f) / 10f;

    /// <summary>
    /// The inverse of NoteSpeedOf without its rounding: 1.9 s gives 0.5. It expects a speed within
    /// the range, as nothing is clamped here.
    /// </summary>
    public static float SliderOfNoteSpeed(float seconds) =>
        (seconds - GameLogic.MinNoteSpeed) / (GameLogic.MaxNoteSpeed - GameLogic.MinNoteSpeed);

    private static (UiSlider slider, UiLabel value) SliderRow(SceneObject panel, string name, string icon, float y)
    {
        var row = Group(panel, name, new UiPlacement(Anchor.Top, 0, y, 700, 72));
        RowCaption(row, name, icon);
        var slider = row.Scene.CreateObject("Slider", row).AddComponent(new UiSlider { ThumbSize = 40, Steps = 20 });
        slider.Place(Anchor.Left, 250, 0, 340, 48);
        var value = Label(row, "Value", "100%", 26, new UiPlacement(Anchor.Right, -4, 0, 96, 48), UiTheme.Amber, TextAlign.Right);
        return (slider, value);
    }

    private static UiButton ToggleRow(SceneObject panel, string name, string icon, float y)
    {
        var row = Group(panel, name, new UiPlacement(Anchor.Top, 0, y, 700, 72));
        RowCaption(row, name, icon);
        return Button(row, "Toggle", "", "off", null, new UiPlacement(Anchor.Right, 0, 0, 200, 60), null, 26);
    }

    private static void RowCaption(SceneObject row, string text, string icon)
    {
        row.Scene.CreateObject("Icon", row).AddComponent(new UiSprite { SpriteName = icon, Color = UiTheme.Amber }).Place(Anchor.Left, 8, 0, 34, 34);
        // A slider starts at 250, just where a short caption ends (60 + 190). Longer names get 420
        // and end at 480, before a toggle's left edge at 500. "Note speed", with ten characters,
        // still counts as short.
        Label(row, "Caption", text, 30, new UiPlacement(Anchor.Left, 60, 0, text.Length > 10 ? 420 : 190, 48), null, TextAlign.Left);
    }
}

/// <summary>Shows the settings: each slider's value in percent and each toggle's state in words.</summary>
public sealed class SettingView : Component
{
    public SettingScreen Screen = null!;
    public UiLabel SoundValue = null!, MusicValue = null!;
    public UiSlider NoteSpeed = null!;
    public UiLabel NoteSpeedValue = null!;
    /// <summary>
    /// NaN equals nothing, itself included, so the first Update writes the text whatever the speed
    /// is.
    /// </summary>
    private float _shownNoteSpeed = float.NaN;

    /// <summary>
    /// The value is set without notifying, so that loading the slider doesn't run the handler that
    /// stores NoteSpeedSeconds.
    /// </summary>
    protected override void OnEnable()
    {
        // The slider shows the stored speed whenever the screen opens.
        if (Screen?.GameLogic is { } logic && NoteSpeed is not null)
            NoteSpeed.SetValueWithoutNotify(ScreenViews.SliderOfNoteSpeed(logic.NoteSpeedSeconds));
    }

    protected override void Update()
    {
        var s = Screen;
        // Rounding before the cast keeps a product just under a whole percent from being cut to
        // the one below.
        SoundValue.Text = NumberTexts.Percent((int)MathF.Round(s.SliderSound.Value * 100f));
        MusicValue.Text = NumberTexts.Percent((int)MathF.Round(s.SliderMusic.Value * 100f));
        // The state is read back from the sprite's name, so these words depend on it: any name but
        // "on" reads "Off" here, and any but "high" reads "Low" below.
        s.ButtonVibrate.Text = s.ButtonVibrate.NormalSprite == "on" ? "On" : "Off";
        s.ButtonEffect.Text = s.ButtonEffect.NormalSprite == "high" ? "High" : "Low";
        float speed = ScreenViews.NoteSpeedOf(NoteSpeed.Value);
        if (speed != _shownNoteSpeed)
        {
            _shownNoteSpeed = speed;
            NoteSpeedValue.Text = speed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        }
        s.ButtonSameChart.Text = s.SameChartVisible ? "On" : "Off";
    }
}
