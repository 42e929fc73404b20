/*
 * Checks that vibration requests in milliseconds become gamepad rumble calls in seconds.
 * RecordingRumble writes each call as text, so the tests compare both order and values. Patterns
 * move on only as the host runs frames, so each test decides how much time passes before it looks.
 * The last class goes through the game's controller instead of making a Vibrator itself.
 */
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Game.Device;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Tests.Device;

/// <summary>Rumble motors that write down what they were asked.</summary>
internal sealed class RecordingRumble : IRumble
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The formats drop trailing zeros, so full strength for 50 ms reads "rumble 0 1 0.05".
    /// </summary>
    public void Rumble(int gamepad, float strength, float seconds) => Calls.Add($"rumble {gamepad} {strength:0.##} {seconds:0.###}");
    public void Stop(int gamepad) => Calls.Add($"stop {gamepad}");
}

public class VibratorTests
{
    private static (HeadlessHost host, RecordingRumble rumble, Vibrator vibrator) Make(bool padConnected)
    {
        var host = new HeadlessHost();
        var rumble = new RecordingRumble();
        host.Scene.Rumble = rumble;
        host.Scene.Input.SetGamepad(0, padConnected);
        // The step lets the scene take in the pad's state before a Vibrator is made.
        host.Step();
        return (host, rumble, new Vibrator(host.Scene));
    }

    [Fact]
    public void Vibrate_RumblesTheFirstPad_EvenBeforeInit()
    {
        var (_, rumble, vibrator) = Make(padConnected: true);
        Assert.False(vibrator.isInitialized());
        vibrator.Vibrate(50);
        Assert.Equal(["rumble 0 1 0.05"], rumble.Calls);
        vibrator.Init();
        Assert.True(vibrator.isInitialized());
    }

    [Fact]
    public void WithoutAPad_EveryCallDoesNothing_AndFailsNothing()
    {
        var (host, rumble, vibrator) = Make(padConnected: false);
        vibrator.Init();
        vibrator.Vibrate(50);
        vibrator.VibratePattern([0, 100, 50, 100], 0);
        // Time passes after the pattern is asked for, so a rumble that was merely delayed would
        // show up too.
        host.Run(0.5f);
        vibrator.Cancel();
        vibrator.Dispose();
        Assert.Empty(rumble.Calls);

        // With no scene at all the calls must still return quietly, and Init still counts as done.
        var detached = new Vibrator();
        detached.Init();
        detached.Vibrate(50);
        detached.VibratePattern([0, 10], -1);
        detached.Cancel();
        Assert.True(detached.isInitialized());
    }

    [Fact]
    public void Pattern_AlternatesPausesAndRumbles_InRealTime_AndCancelStopsIt()
    {
        var (host, rumble, vibrator) = Make(padConnected: true);
        vibrator.Init();
        host.Scene.Time.TimeScale = 0f;                 // a paused game does not hold the pattern
        // Entries alternate pause and rumble, starting with a pause, and -1 means no repeat. The
        // rumbles are due 0.1 s and 0.4 s after the start.
        vibrator.VibratePattern([100, 200, 100, 300], -1);
        // Starting a pattern first stops whatever the pad was doing.
        Assert.Equal(["stop 0"], rumble.Calls);
        host.Run(0.2f, 0.05f);
        Assert.Equal(["stop 0", "rumble 0 1 0.2"], rumble.Calls);
        // Brings the total to 0.5 s, past the second rumble's start at 0.4 s.
        host.Run(0.3f, 0.05f);
        Assert.Equal(["stop 0", "rumble 0 1 0.2", "rumble 0 1 0.3"], rumble.Calls);
        host.Run(1f, 0.05f);
        Assert.Equal(3, rumble.Calls.Count);             // played once

        vibrator.VibratePattern([0, 100, 100], 0);       // repeats from the start
        host.Run(0.5f, 0.05f);
        // One round lasts 0.2 s, so half a second has room for more than one. The check asks for
        // at least two, which leaves room for frame timing.
        Assert.True(rumble.Calls.Count(c => c == "rumble 0 1 0.1") >= 2);
        vibrator.Cancel();
        // Counted after Cancel, so its "stop 0" is included and another half second must add
        // nothing.
        int after = rumble.Calls.Count;
        Assert.Equal("stop 0", rumble.Calls[^1]);
        host.Run(0.5f, 0.05f);
        Assert.Equal(after, rumble.Calls.Count);
    }
}

[CollectionDefinition(nameof(SharedVibratorCollection), DisableParallelization = true)]
public sealed class SharedVibratorCollection;

/// <summary>
/// The controller keeps one vibrator for the whole run in a static field, and every controller's start
/// replaces it: these tests run alone so no other scene's controller swaps it under them.
/// </summary>
[Collection(nameof(SharedVibratorCollection))]
public class GameLogicVibrationTests
{
    [Fact]
    public void GameLogicVibration_AsksForExactly50Milliseconds()
    {
        var host = new HeadlessHost();
        var rumble = new RecordingRumble();
        host.Scene.Rumble = rumble;
        host.Scene.Input.SetGamepad(0, true);
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        // The controller's start runs in this step and makes the vibrator that Vibration uses, so
        // the rumble and the pad are set up beforehand.
        host.Step();
        logic.Vibration();
        Assert.Equal(["rumble 0 1 0.05"], rumble.Calls);
    }
}
