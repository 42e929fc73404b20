/*
 * Plays a person tapping along in the calibration screen's sound and flash tests and checks that
 * the measured delays are stored, used by the game and read again at the next launch. The taps are
 * stamped between frames, because the delays must come out within a millisecond while a frame
 * lasts almost 17. The sound test's taps are planned from the pulse list in advance; those of the
 * flash test are queued as each flash appears. Both loops step the host until the screen leaves
 * its Running stage.
 */
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Engine.Storage;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay.Calibration;
using Tonvale.UI;

namespace Tonvale.Game.Tests.Flow;

public class CalibrateScreenTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(37.0, 25.0)]
    [InlineData(-22.0, 9.0)]
    public void TappingAlong_StoresTheOffsetsPerOutput_AndTheGameUsesThem(double clickMs, double flashMs)
    {
        var prefs = new PreferenceStore();
        var (host, logic) = GameLogicStartupTests.Start(prefs);
        // The audio clock moves by one frame per step, so the click track and the input clock keep
        // pace with each other.
        host.Audio.SecondsPerUpdate = Frame;
        var calibrate = logic.CalibrateScreenUI;

        logic.MenuOnClickSetting();
        ClickButton(logic.SettingScreenUI, "Calibrate");
        host.Step();
        Assert.True(calibrate.Visible);
        Assert.False(logic.SettingScreenUI.Visible);

        // Sound test: every tap lands clickMs after its click on the track's clock, between frames.
        calibrate.StartClicks();
        var run = calibrate.Run!;
        // One tap per pulse after the listening ones, shifted by the simulated delay. The two
        // stray taps added next are put in with Order, since the loop looks only at the head of
        // the queue and needs it sorted by time.
        var targets = new Queue<double>(run.Pulses.Skip(CalibrationRun.ListenPulses).Select(p => p + clickMs / 1000));
        // A tap while listening and a bounce after one tap: both left out.
        targets = new Queue<double>(targets.Prepend(run.Pulses[1] + 0.02).Append(run.Pulses[10] + clickMs / 1000 + 0.09).Order());
        while (calibrate.Phase == CalibrateScreen.Stage.Running)
        {
            // The track position and the next input stamp are taken as the same moment. A tap due
            // 10 ms before heardNext is therefore stamped 10 ms before stampNext, which carries
            // its place between two frames from one clock to the other.
            double heardNext = calibrate.Clicks.Time;
            double stampNext = host.InputClock + Frame;
            bool tapped = false;
            while (targets.Count > 0 && targets.Peek() <= heardNext && calibrate.Clicks.IsPlaying && heardNext > 0)
            {
                double at = targets.Dequeue();
                host.Scene.Input.SetKey(Key.J, true, stampNext - (heardNext - at));
                // Released in the same frame so the next tap counts as a new press; the check
                // after the step shows that the press is still seen.
                host.Scene.Input.SetKey(Key.J, false);
                tapped = true;
            }
            host.Step(Frame);
            if (tapped) Assert.True(host.Scene.Input.GetKeyDown(Key.J));
            Assert.True(host.InputClock < 60, "the sound test never ended");
        }
        Assert.Equal(CalibrateScreen.Stage.Result, calibrate.Phase);
        Assert.Equal(TapVerdict.Measured, calibrate.Result.Verdict);
        // The count is exactly the number of tap pulses, which shows that the early tap and the
        // bounce 90 ms after a real one were not used.
        Assert.Equal(CalibrationRun.TapPulses, calibrate.Result.Used);
        ClickButton(calibrate, "Save");
        // The key carries the name of the audio output. Preferences hold milliseconds and
        // LatencyOffsets seconds, so 37 is stored and 0.037 is used.
        Assert.Equal(clickMs, prefs.GetFloat("ClickOffset test output@"), 1.0);
        Assert.Equal(clickMs / 1000, logic.LatencyOffsets.AudioSeconds, 3);

        // Flash test: a tap flashMs after each flash was first shown.
        calibrate.StartFlashes();
        // Flash times are known only once shown, so taps are queued on the frame where FlashOn
        // rises. A delay of 25 ms lies between one and two frames, so that tap goes out in the
        // second step after the flash, with its exact stamp.
        var pending = new Queue<double>();
        bool wasOn = false;
        while (calibrate.Phase == CalibrateScreen.Stage.Running)
        {
            double stampNext = host.InputClock + Frame;
            if (pending.Count > 0 && pending.Peek() <= stampNext)
            {
                host.Scene.Input.SetKey(Key.D, true, pending.Dequeue());
                host.Scene.Input.SetKey(Key.D, false);
            }
            host.Step(Frame);
            if (calibrate.FlashOn && !wasOn && !calibrate.Run!.IsListening(calibrate.Now)) pending.Enqueue(host.InputClock + flashMs / 1000);
            wasOn = calibrate.FlashOn;
            Assert.True(host.InputClock < 120, "the flash test never ended");
        }
        Assert.Equal(TapVerdict.Measured, calibrate.Result.Verdict);
        calibrate.Save();
        Assert.Equal(flashMs, prefs.GetFloat("FlashOffset@"), 1.0);
        Assert.Equal(clickMs / 1000, logic.LatencyOffsets.AudioSeconds, 3);
        Assert.Equal(flashMs / 1000, logic.LatencyOffsets.InputSeconds, 3);

        // Escape leaves the choice of tests for the settings; the next launch starts with the stored delays.
        host.Tap(Key.Escape);
        Assert.True(logic.SettingScreenUI.Visible);
        Assert.False(calibrate.Visible);
        var (_, relaunched) = GameLogicStartupTests.Start(prefs);
        Assert.Equal((clickMs / 1000, flashMs / 1000), (Math.Round(relaunched.LatencyOffsets.AudioSeconds, 4), Math.Round(relaunched.LatencyOffsets.InputSeconds, 4)));
    }

    [Fact]
    public void TooFewTaps_OffersNoSave_AndEscapeDuringATestStopsIt()
    {
        var prefs = new PreferenceStore();
        var (host, logic) = GameLogicStartupTests.Start(prefs);
        host.Audio.SecondsPerUpdate = Frame;
        logic.MenuOnClickSetting();
        logic.SettingOnClickCalibrate();
        host.Step();
        var calibrate = logic.CalibrateScreenUI;

        // Escape during a test only stops the clicks and returns to the choice of tests; the
        // screen stays open.
        calibrate.StartClicks();
        host.Run(3f);
        host.Tap(Key.Escape);
        Assert.Equal(CalibrateScreen.Stage.Choose, calibrate.Phase);
        Assert.False(calibrate.Clicks.IsPlaying);
        Assert.True(calibrate.Visible);

        calibrate.StartClicks();
        // Five taps over about six seconds, then enough time for the test to run out, leave too
        // few to measure from.
        for (int i = 0; i < 5; i++)
        {
            host.Run(1.2f);
            host.Tap(Key.F);
        }
        host.Run(20f);
        Assert.Equal((CalibrateScreen.Stage.Result, TapVerdict.TooFewTaps), (calibrate.Phase, calibrate.Result.Verdict));
        Assert.False(calibrate.SceneObject.FindChild("Save")!.GetComponent<UiButton>()!.IsEnabled);
        // Called directly, past the disabled button: Save itself must refuse to store a result
        // that was not measured.
        calibrate.Save();
        Assert.False(prefs.HasKey("ClickOffset test output@"));
        Assert.Equal((0.0, 0.0), (logic.LatencyOffsets.AudioSeconds, logic.LatencyOffsets.InputSeconds));
    }

    private static void ClickButton(ScreenBase screen, string name) =>
        screen.SceneObject.FindChild(name)!.GetComponent<UiButton>()!.Click();
}
