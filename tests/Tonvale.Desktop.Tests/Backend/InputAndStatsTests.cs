/*
 * Checks three helpers of the desktop backend: MouseTouch, which turns the mouse into a single
 * touch, KeyMap, which translates keys to raylib's and back, and FrameStats, which sums up the
 * latest frame times. MouseTouch and FrameStats carry state from call to call, so the order of the
 * frames fed to them is part of the test.
 */
using System.Numerics;
using Tonvale.Desktop.Backend;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Tests.Backend;

public class InputAndStatsTests
{
    [Fact]
    public void Mouse_ActsAsOneFinger_PressedOverTheWindow()
    {
        var mouse = new MouseTouch();
        var a = new Vector2(10, 10);
        var b = new Vector2(30, 12);
        // (button down, position, over the window) -> expected phase, or null for no touch
        (bool Down, Vector2 At, bool Over, TouchPhase? Phase)[] frames =
        [
            (false, a, true, null),
            (true, a, false, null),        // pressed outside: not a touch, not even once it comes in
            (true, a, true, null),
            (false, a, true, null),
            (true, a, true, TouchPhase.Began),
            (true, a, true, TouchPhase.Stationary),
            (true, b, false, TouchPhase.Moved), // dragged out of the window: the finger stays down
            (true, b, true, TouchPhase.Stationary),
            (false, b, true, TouchPhase.Ended),
            (false, b, true, null),
            (true, b, true, TouchPhase.Began),
        ];
        foreach (var (down, at, over, phase) in frames)
        {
            // A press counts by where it began: it stays no touch, or stays a touch, until the
            // button is let go, wherever the pointer goes meanwhile.
            bool touching = mouse.Next(down, at, over, out var touch);
            Assert.Equal(phase is not null, touching);
            if (phase is null) continue;
            Assert.Equal(new Touch(0, at, phase.Value), touch);
        }
    }

    [Fact]
    public void EveryKey_HasItsOwnRaylibKey_AndMapsBack()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var raylib = KeyMap.ToRaylib(key);
            Assert.True(seen.Add(raylib), $"{key} shares {raylib}");
            Assert.Equal(key, KeyMap.FromRaylibKey((int)raylib));
        }
        // Codes that belong to no key give None instead of an exception.
        Assert.Equal(Key.None, KeyMap.FromRaylibKey(-1));
        Assert.Equal(Key.None, KeyMap.FromRaylibKey(100_000));
        // A button added to the enum without a place in KeyMap fails here.
        Assert.Equal(Enum.GetValues<GamepadButton>().Length, KeyMap.ButtonCount);
    }

    [Fact]
    public void FrameStats_MedianAndSlowPercentile_OverTheRing()
    {
        var stats = new FrameStats(capacity: 100);
        Assert.Equal(0, stats.MedianFps);
        // 200 frames through a ring of 100: only the last 100 count (99 at 60 fps, one 50 ms hitch).
        for (int i = 0; i < 100; i++) stats.Add(0.5f);
        for (int i = 0; i < 99; i++) stats.Add(1 / 60f);
        stats.Add(0.05f);
        Assert.Equal(200, stats.TotalFrames);
        Assert.Equal(100, stats.Count);
        Assert.Equal(60f, stats.MedianFps, 0.01f);
        // The slowest 1% of 100 frames is one frame, the 0.05 s hitch, which gives 1 / 0.05 = 20
        // fps. Had a 0.5 s frame stayed in the ring, this and Max would differ.
        Assert.Equal(20f, stats.Percentile1Fps, 0.01f);
        Assert.Equal(0.05f, stats.Last);
        Assert.Equal(0.05f, stats.Max);
        stats.Reset();
        Assert.Equal(0, stats.Count);
    }
}
