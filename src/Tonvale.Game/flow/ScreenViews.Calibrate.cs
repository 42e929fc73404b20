/*
 * Builds the calibration screen once and then keeps it in step with the state of
 * `CalibrateScreen`. `BuildCalibrate` lays three groups over one another in a single panel, wires
 * the buttons straight to `CalibrateScreen` methods and hands the changing parts to a
 * `CalibrateView`. On each update the view compares the screen's phase with the stage it last
 * showed. A change goes through `ShowStage`, which switches the groups and forgets the remembered
 * values, so that `ShowStored` or `ShowRun` then writes its texts afresh. The view measures and
 * saves nothing itself.
 */
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay.Calibration;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private static void BuildCalibrate(GameScene scene, CalibrateScreen calibrate, GameLogic logic)
    {
        var screen = ScreenPanel(calibrate.SceneObject, backdrop: true);
        Title(screen, "Calibrate");
        var view = new CalibrateView { Screen = calibrate, Logic = logic };
        var panel = Group(screen, "Panel", new UiPlacement(Anchor.Top, 0, 146, 860, 420), "panel");

        // Choose, Running and Result each fill the whole panel, so they would draw over one
        // another; `ShowStage` leaves active only the one that matches the phase.
        view.Choose = Group(panel, "Choose", UiPlacement.Fill());
        view.SoundValue = TestRow(view.Choose, "Sound delay", "icon_sound", 30, "Sound test", calibrate.StartClicks);
        view.InputValue = TestRow(view.Choose, "Screen and keys", "icon_sparkle", 130, "Flash test", calibrate.StartFlashes);
        view.Device = Label(view.Choose, "Device", "", 18, new UiPlacement(Anchor.Top, 0, 232, 800, 28), UiTheme.TextMuted);
        view.ChooseText = Label(view.Choose, "Explain", "", 22, new UiPlacement(Anchor.Top, 0, 276, 800, 100), UiTheme.Text);
        view.ChooseText.Text = "Tap D, F, J, K or L (or click, or a pad button) along with 20 clicks, or 20 flashes.\n"
            + "The sound test sets the delay of this output; the flash test the delay of the screen and keys.";
        // What was just saved shows only here, after a test, inside the panel under the explanation.
        view.Message = Label(view.Choose, "Message", "", 22, new UiPlacement(Anchor.Top, 0, 376, 800, 32), UiTheme.Teal);

        view.Running = Group(panel, "Running", UiPlacement.Fill());
        view.Instruction = Label(view.Running, "Instruction", "", 32, new UiPlacement(Anchor.Top, 0, 34, 800, 48), UiTheme.Amber);
        var lamp = view.Running.Scene.CreateObject("Flash", view.Running);
        view.Flash = lamp.AddComponent(new UiPanel { Color = UiTheme.Panel, CornerRadius = 24 });
        view.Flash.Place(Anchor.Top, 0, 104, 200, 160);
        var bar = view.Running.Scene.CreateObject("Progress", view.Running).AddComponent(new UiProgressBar());
        bar.Place(Anchor.Top, 0, 296, 600, 16);
        view.Progress = bar;
        view.TapCount = Label(view.Running, "Taps", "", 24, new UiPlacement(Anchor.Top, 0, 330, 600, 36), UiTheme.TextMuted);

        view.Result = Group(panel, "Result", UiPlacement.Fill());
        Label(view.Result, "Caption", "YOUR DELAY", 20, new UiPlacement(Anchor.Top, 0, 30, 400, 26), UiTheme.TextMuted);
        view.ResultValue = Label(view.Result, "Value", "", 76, new UiPlacement(Anchor.Top, 0, 60, 700, 96));
        view.ResultValue.ShadowOffset = new(0, 4);
        view.ResultDetail = Label(view.Result, "Detail", "", 22, new UiPlacement(Anchor.Top, 0, 168, 800, 70), UiTheme.TextMuted);
        var resultButtons = Group(view.Result, "Buttons", new UiPlacement(Anchor.Top, 0, 278, 600, 76));
        // Kept in a field, unlike Retry, because `ShowResult` turns it off when there is no
        // measured delay to save.
        view.Save = Button(resultButtons, "Save", "Save", "button_orange", "icon_star", new UiPlacement(Anchor.Left, 0, 0, 290, 76), calibrate.Save);
        Button(resultButtons, "Retry", "Retry", "button_teal", "icon_replay", new UiPlacement(Anchor.Right, 0, 0, 290, 76), calibrate.Retry);

        var back = Button(screen, "Back", "Back", "button_grey", "icon_back", new UiPlacement(Anchor.Bottom, 0, -62, 260, 68), calibrate.Back, 28);
        // A tap on Space or Enter must not leave the test.
        back.Focusable = false;
        Hint(screen, "Esc goes back");
        // Added last, when every field is filled: the view uses them without null checks.
        calibrate.SceneObject.AddComponent(view);
    }

    /// <summary>
    /// Makes one row of the Choose stage and returns only its value label, the one part that
    /// changes later. Rows are 80 high, so the callers' y of 30 and 130 leave a gap of 20 between
    /// them.
    /// </summary>
    private static UiLabel TestRow(SceneObject parent, string caption, string icon, float y, string button, Action start)
    {
        var row = Group(parent, caption, new UiPlacement(Anchor.Top, 0, y, 800, 80));
        RowCaption(row, caption, icon);
        var value = Label(row, "Value", "", 30, new UiPlacement(Anchor.Left, 290, 0, 180, 48), UiTheme.Amber, TextAlign.Left);
        Button(row, "Start", button, "button_orange", "icon_play", new UiPlacement(Anchor.Right, 0, 0, 260, 68), start, 27);
        return value;
    }
}

/// <summary>
/// Shows the calibration: the stored delays and the output they belong to, the test in progress (what to do,
/// the flash, how far it has gone) and its result. Texts are made again only when what they show changes.
/// </summary>
public sealed class CalibrateView : Component
{
    public CalibrateScreen Screen = null!;
    public GameLogic Logic = null!;
    public SceneObject Choose = null!, Running = null!, Result = null!;
    public UiLabel SoundValue = null!, InputValue = null!, Device = null!, ChooseText = null!;
    public UiLabel Instruction = null!, TapCount = null!, ResultValue = null!, ResultDetail = null!, Message = null!;
    public UiPanel Flash = null!;
    public UiProgressBar Progress = null!;
    public UiButton Save = null!;

    /// <summary>
    /// The stage on display; null matches no phase, so the next update runs `ShowStage`.
    /// </summary>
    private CalibrateScreen.Stage? _shown;
    /// <summary>
    /// NaN is unequal to every number, so the first comparison in `ShowStored` writes the text
    /// whatever the delay is, 0 included.
    /// </summary>
    private double _sound = double.NaN, _input = double.NaN;
    private bool _listening;
    private bool _soundMeasured, _inputMeasured;
    /// <summary>
    /// -1 is below any real count, so a run with no taps yet still gets its "Taps: 0 of …" text.
    /// </summary>
    private int _taps = -1;

    /// <summary>
    /// Forces a full refresh when the screen comes back, so the device name and the measured flags
    /// are read again.
    /// </summary>
    protected override void OnEnable() => _shown = null;

    protected override void Update()
    {
        var s = Screen;
        // Must come before the switch: it clears the remembered values that `ShowStored` and
        // `ShowRun` compare against.
        if (_shown != s.Phase) ShowStage(s);
        Message.Text = s.Message;
        switch (s.Phase)
        {
            case CalibrateScreen.Stage.Choose:
                ShowStored();
                break;
            // Without a run the stage keeps what it shows. Result has no case here because
            // `ShowStage` fills it once on entry.
            case CalibrateScreen.Stage.Running when s.Run is { } run:
                ShowRun(s, run);
                break;
        }
    }

    private void ShowStage(CalibrateScreen s)
    {
        _shown = s.Phase;
        Choose.SetActive(s.Phase == CalibrateScreen.Stage.Choose);
        Running.SetActive(s.Phase == CalibrateScreen.Stage.Running);
        Result.SetActive(s.Phase == CalibrateScreen.Stage.Result);
        _sound = _input = double.NaN;
        _taps = -1;
        _listening = false;
        // The empty text tells `ShowRun` that this is its first pass. `_listening` alone could
        // not: a run that starts out not listening would equal the reset false and get no
        // instruction.
        Instruction.Text = "";
        if (s.Phase == CalibrateScreen.Stage.Choose)
        {
            // Read on entry to the stage, not on every update. The sound delay is looked up by the
            // output's name, the flash delay under one key for all outputs.
            _soundMeasured = LatencySettings.ClickSeconds(Preferences, Scene.Audio.DeviceName) is not null;
            _inputMeasured = Preferences.HasKey(LatencySettings.FlashKey);
        }
        if (s.Phase == CalibrateScreen.Stage.Choose)
            Device.Text = Scene.Audio.IsAudible ? "Output: " + Scene.Audio.DeviceName : "No sound output was found: the sound test would play silently";
        if (s.Phase == CalibrateScreen.Stage.Result) ShowResult(s.Result);
    }

    private void ShowStored()
    {
        var offsets = Logic.LatencyOffsets;
        if (offsets.AudioSeconds != _sound)
        {
            _sound = offsets.AudioSeconds;
            // The flag, not the number, decides: a measured delay of 0 shows as a value, while one
            // never measured reads "not set".
            SoundValue.Text = _soundMeasured ? CalibrateScreen.Milliseconds(_sound) : "not set";
        }
        if (offsets.InputSeconds != _input)
        {
            _input = offsets.InputSeconds;
            InputValue.Text = _inputMeasured ? CalibrateScreen.Milliseconds(_input) : "not set";
        }
    }

    private void ShowRun(CalibrateScreen s, CalibrationRun run)
    {
        // Read once, so the instruction and the progress bar below describe the same moment.
        double now = s.Now;
        bool listening = run.IsListening(now);
        if (listening != _listening || Instruction.Text.Length == 0)
        {
            _listening = listening;
            bool clicks = run.Kind == CalibrationKind.Clicks;
            // Nothing moves on screen in the sound test: the ears alone keep the time.
            Flash.SceneObject.SetActive(!clicks);
            Instruction.Text = listening
                ? (clicks ? "Listen to the clicks…" : "Watch the flashes…")
                : (clicks ? "Now tap along with every click" : "Now tap along with every flash");
        }
        // Set on every update, outside the check above, since the flash goes on and off while the
        // instruction stays the same.
        Flash.Color = s.FlashOn ? UiTheme.Amber : UiTheme.Panel;
        Progress.Value = run.Progress(now);
        if (run.TapCount != _taps)
        {
            _taps = run.TapCount;
            TapCount.Text = $"Taps: {_taps} of {CalibrationRun.TapPulses}";
        }
    }

    private void ShowResult(TapEstimate estimate)
    {
        Save.IsEnabled = estimate.IsMeasured;
        ResultValue.Text = estimate.IsMeasured ? CalibrateScreen.Milliseconds(estimate.OffsetSeconds) : "–";
        // The spread is in seconds, so 0.0184 becomes 18.4 and shows as "18 ms". Any verdict other
        // than the two named falls to the last arm, the text about uneven taps.
        ResultDetail.Text = estimate.Verdict switch
        {
            TapVerdict.Measured => $"{estimate.Used} taps counted, typically {Math.Round(estimate.SpreadSeconds * 1000):0} ms apart from it.\nSave it, or try again.",
            TapVerdict.TooFewTaps => $"Only {estimate.Used} taps were near the pulses; at least {TapOffsetEstimator.MinimumTaps} are needed.\nTry again and tap on every one.",
            _ => "The taps were too uneven to tell one delay.\nTry again, tapping steadily with the pulse.",
        };
    }
}
