using System.Globalization;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Input;
using Tonvale.Game.Gameplay.Calibration;

namespace Tonvale.Game.Flow;

/// <summary>
/// The calibration screen, opened from the settings. The sound test plays a steady click track and the player
/// taps along; the flash test flashes the screen in silence. Either ends with the offset the taps tell, to save
/// (the sound's per output), try again or leave. Taps are the string keys, a click anywhere, or a pad's string
/// buttons, each timed by when the input layer saw it rather than by the frame that reports it.
/// </summary>
public sealed class CalibrateScreen : ScreenBase
{
    public enum Stage { Choose, Running, Result }

    /// <summary>How long a flash stays on screen.</summary>
    public const double FlashSeconds = 0.1;

    /// <summary>The keys that tap: the five string keys.</summary>
    public Key[] TapKeys = [Key.D, Key.F, Key.J, Key.K, Key.L];

    /// <summary>The pad buttons that tap: the five the strings are played with.</summary>
    public GamepadButton[] TapButtons = [GamepadButton.South, GamepadButton.East, GamepadButton.North, GamepadButton.West, GamepadButton.LeftShoulder];

    /// <summary>Plays the click track; on this screen's object.</summary>
    public AudioChannel Clicks = null!;

    public Stage Phase { get; private set; }
    public CalibrationRun? Run { get; private set; }
    public TapEstimate Result { get; private set; }

    /// <summary>The flash test's flash is on in this frame.</summary>
    public bool FlashOn { get; private set; }

    /// <summary>A line for the player about the last thing done ("Saved: +23 ms"); empty when there is none.</summary>
    public string Message { get; private set; } = "";

    private AudioClip? _track;
    private double _flashStart;
    private bool _trackHeard;
    private bool _scheduleLogged;

    /// <summary>The run's clock now: the heard position of the click track, or seconds since the flashes began.</summary>
    public double Now => Run?.Kind == CalibrationKind.Clicks ? Clicks.Time : Input.FrameStamp - _flashStart;

    protected override void OnEnable()
    {
        base.OnEnable();
        Phase = Stage.Choose;
        Message = "";
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRun();
    }

    public void StartClicks() => Begin(CalibrationKind.Clicks);

    public void StartFlashes() => Begin(CalibrationKind.Flashes);

    /// <summary>Saves the measured offset and applies it at once.</summary>
    public void Save()
    {
        if (Phase != Stage.Result || Run is null || !Result.IsMeasured) return;
        string device = Scene.Audio.DeviceName;
        if (Run.Kind == CalibrationKind.Clicks) LatencySettings.SaveClicks(Preferences, device, Result.OffsetSeconds);
        else LatencySettings.SaveFlashes(Preferences, Result.OffsetSeconds);
        GameLogic.ApplyLatencySettings();
        Log.Info($"Calibration saved: {Run.Kind} {Milliseconds(Result.OffsetSeconds)} for {(Run.Kind == CalibrationKind.Clicks ? device : "input")}");
        Message = "Saved: " + Milliseconds(Result.OffsetSeconds);
        Phase = Stage.Choose;
    }

    public void Retry()
    {
        if (Run is { } run) Begin(run.Kind);
    }

    /// <summary>From a test back to the choice of tests; from there back to the settings.</summary>
    public void Back()
    {
        if (Phase == Stage.Choose)
        {
            GameLogic.CalibrateOnClickBack();
            return;
        }
        StopRun();
        Message = "";
        Phase = Stage.Choose;
    }

    /// <summary>An offset as the screen writes it: "+23 ms", "−5 ms", "0 ms".</summary>
    public static string Milliseconds(double seconds)
    {
        int ms = (int)Math.Round(seconds * 1000);
        return (ms > 0 ? "+" : ms < 0 ? "−" : "") + Math.Abs(ms).ToString(CultureInfo.InvariantCulture) + " ms";
    }

    protected override void Update()
    {
        if (Phase != Stage.Running || Run is not { } run) return;
        double now = Now;
        if (run.Kind == CalibrationKind.Clicks && !FollowTrack(run, now)) return;
        if (run.Kind == CalibrationKind.Flashes)
        {
            int flash = run.FlashAt(now, FlashSeconds);
            FlashOn = flash >= 0;
            // A flash is as late as the first frame that shows it. Logged with the input clock's time, for scripts
            // that tap along from outside.
            if (FlashOn && run.MarkShown(flash, now))
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Calibration flash {flash + 1} shown at input clock {Input.FrameStamp:0.000000} s"));
        }
        TakeTaps(run, now);
        if (run.IsOver(now)) Finish(run);
    }

    // False until the track is heard; finishes the run if the track ended early.
    private bool FollowTrack(CalibrationRun run, double now)
    {
        if (!Clicks.IsPlaying)
        {
            if (_trackHeard) Finish(run);
            return false;
        }
        if (now <= 0) return false;
        _trackHeard = true;
        if (!_scheduleLogged && now > 0.3)
        {
            // For scripts that tap along from outside: where the track's start lies on the wall clock.
            _scheduleLogged = true;
            double start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 - now;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Calibration clicks: track start at unix {start:0.000} s, first click at {CalibrationRun.FirstPulse:0.000} s, every {CalibrationRun.Interval:0.000} s, {CalibrationRun.ListenPulses} to listen then {CalibrationRun.TapPulses} to tap"));
        }
        return true;
    }

    private void TakeTaps(CalibrationRun run, double now)
    {
        foreach (var key in TapKeys)
            if (Input.GetKeyDown(key)) run.AddTap(now - Input.SecondsSinceKeyDown(key));
        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (!Input.IsGamepadConnected(pad)) continue;
            foreach (var b in TapButtons)
                if (Input.GetButtonDown(pad, b)) run.AddTap(now - Input.SecondsSinceButtonDown(pad, b));
        }
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) run.AddTap(now - Input.SecondsSincePointerDown);
    }

    private void Begin(CalibrationKind kind)
    {
        StopRun();
        Run = new CalibrationRun(kind);
        Phase = Stage.Running;
        Message = "";
        FlashOn = false;
        GameLogic.AudioBackground.Pause();
        if (kind == CalibrationKind.Clicks)
        {
            _track ??= ClickTrack.Make(Run.Pulses, CalibrationRun.ListenPulses, Run.EndTime + 0.5);
            _trackHeard = _scheduleLogged = false;
            Clicks.Clip = _track;
            Clicks.Volume = 1f;
            Clicks.Stop();
            Clicks.Play();
        }
        else
        {
            _flashStart = Input.FrameStamp;
        }
        Log.Info($"Calibration started: {kind}");
    }

    private void Finish(CalibrationRun run)
    {
        Result = run.Estimate();
        Phase = Stage.Result;
        StopRun();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Calibration {run.Kind}: {Result.Verdict}, offset {Result.OffsetSeconds * 1000:0.0} ms, {Result.Used} taps used, {Result.Rejected} left out, spread {Result.SpreadSeconds * 1000:0.0} ms"));
    }

    private void StopRun()
    {
        FlashOn = false;
        if (Clicks is not null && Clicks.IsPlaying) Clicks.Stop();
        if (GameLogic?.AudioBackground is { IsPlaying: false } music) music.UnPause();
    }
}
