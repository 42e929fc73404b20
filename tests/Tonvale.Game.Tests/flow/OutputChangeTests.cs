/*
 * Checks that the running game takes up the sound delay stored for the output in use. Click delays
 * are saved per device name and the flash delay once, so the device name is changed between frames
 * and the same offsets object is read again after each step. With no device the sound delay falls
 * to zero, while the input delay stays at 0.012.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Storage;
using Tonvale.Game.Gameplay.Calibration;

namespace Tonvale.Game.Tests.Flow;

public class OutputChangeTests
{
    [Fact]
    public void AnOutputThatChangesWhileTheGameRuns_BringsItsOwnSoundDelay()
    {
        var prefs = new PreferenceStore();
        LatencySettings.SaveClicks(prefs, "speakers", 0.030);
        LatencySettings.SaveClicks(prefs, "headset", 0.080);
        LatencySettings.SaveFlashes(prefs, 0.012);
        var host = new HeadlessHost(prefs);
        host.Audio.DeviceName = "speakers";
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        host.Step();
        var offsets = logic.LatencyOffsets;
        Assert.Equal((0.030, 0.012), (offsets.AudioSeconds, offsets.InputSeconds), Close);

        // The sound server came back with the headset as its output; then the sound went away altogether.
        host.Audio.DeviceName = "headset";
        host.Step();
        Assert.Equal((0.080, 0.012), (offsets.AudioSeconds, offsets.InputSeconds), Close);
        host.Audio.DeviceName = IAudioDevice.NoDevice;
        host.Step();
        Assert.Equal((0.0, 0.012), (offsets.AudioSeconds, offsets.InputSeconds), Close);
    }

    /// <summary>
    /// Compares both delays within a millionth of a second, as floating-point arithmetic may leave
    /// them slightly off.
    /// </summary>
    private static readonly IEqualityComparer<(double, double)> Close =
        EqualityComparer<(double, double)>.Create((a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-6 && Math.Abs(a.Item2 - b.Item2) < 1e-6);
}
