/*
 * Checks the time stamps that tell how long before its frame a key, button or pointer was pressed.
 * Events are fed in between frames with made-up times, and beginning a frame turns them into the
 * state that is then read. A press keeps the stamp of its first report, is never dated after its
 * frame, and takes the frame's own stamp when it has none. Several tests put releases and new
 * presses close together to see that each press counts once.
 */
using Tonvale.Engine.Input;

namespace Tonvale.Engine.Tests;

public class PressStampTests
{
    [Theory]
    // stamp the host gave (NaN: none), frame stamp, stamp the frame reports
    [InlineData(10.0042, 10.0167, 10.0042)]
    [InlineData(double.NaN, 10.0167, 10.0167)]
    [InlineData(10.03, 10.0167, 10.0167)]
    public void APress_CarriesTheStampItWasSeenWith_NeverLaterThanItsFrame(double seen, double frame, double reported)
    {
        var input = new InputState();
        // Begins an earlier frame, so the press falls between two known frame times.
        input.BeginFrame(10.0);
        input.SetKey(Key.D, true, seen);
        input.SetButton(1, GamepadButton.East, true, seen);
        input.BeginFrame(frame);
        Assert.True(input.GetKeyDown(Key.D));
        Assert.Equal((reported, reported), (input.GetKeyDownStamp(Key.D), input.GetButtonDownStamp(1, GamepadButton.East)));
        // In the first row 10.0167 - 10.0042 gives 0.0125 seconds; in the other two the difference
        // is zero.
        Assert.Equal(frame - reported, input.SecondsSinceKeyDown(Key.D), 9);
    }

    [Fact]
    public void ATapShorterThanAFrame_KeepsItsFirstStamp_AndTheNextPressGetsItsOwn()
    {
        var input = new InputState();
        input.SetKey(Key.K, true, 1.002);
        input.SetKey(Key.K, false, 1.004);
        input.SetKey(Key.K, true, 1.006);
        input.SetKey(Key.K, false, 1.008);
        input.BeginFrame(1.016);
        // Two taps fell within one frame, which can show just one press, so the earlier stamp of
        // 1.002 wins over 1.006.
        Assert.Equal((true, 1.002), (input.GetKeyDown(Key.K), input.GetKeyDownStamp(Key.K)));
        input.BeginFrame(1.033);
        Assert.False(input.GetKey(Key.K));
        // Held down over several polls: only the first poll's stamp counts.
        input.SetKey(Key.K, true, 1.040);
        input.SetKey(Key.K, true, 1.045);
        input.BeginFrame(1.050);
        Assert.Equal(1.040, input.GetKeyDownStamp(Key.K));
        input.BeginFrame(1.066);
        // The stamp stays readable while the key is held, also in frames where it no longer counts
        // as newly pressed.
        Assert.Equal(1.040, input.GetKeyDownStamp(Key.K));
    }

    [Theory]
    [InlineData(false)] // a tap in one frame, a tap in the next (a slow frame makes them that close)
    [InlineData(true)]  // held over a frame, let go and pressed again before the next
    public void APressInTheFrameAfterAnother_IsANewPress_WithItsOwnStamp(bool held)
    {
        var input = new InputState();
        input.SetKey(Key.Escape, true, 1.002);
        if (!held) input.SetKey(Key.Escape, false, 1.004);
        input.BeginFrame(1.016);
        Assert.True(input.GetKeyDown(Key.Escape));
        // The key was down in the last frame and is pressed again before the next, so comparing
        // its state at the two frames would miss the new press.
        input.SetKey(Key.Escape, false, 1.020);
        input.SetKey(Key.Escape, true, 1.024);
        if (!held) input.SetKey(Key.Escape, false, 1.026);
        input.BeginFrame(1.033);
        Assert.Equal((true, 1.024), (input.GetKeyDown(Key.Escape), input.GetKeyDownStamp(Key.Escape)));
        input.BeginFrame(1.050);
        // With the final release left out the key is still down; either way the press is not
        // reported a second time.
        Assert.Equal(held, input.GetKey(Key.Escape));
        Assert.False(input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void APressReportedWhileTheKeyStillReadsDown_IsANewPress()
    {
        var input = new InputState();
        // Reports a press directly, without a state change, as needed when polling still reads the
        // key as down.
        input.AddPress(Key.Escape, 1.002);
        input.BeginFrame(1.016);
        Assert.True(input.GetKeyDown(Key.Escape));
        // The first tap's release has not shown yet when the second tap's press is reported.
        input.AddPress(Key.Escape, 1.020);
        // The poll sees the same press that was just reported and must not add another.
        input.SetKey(Key.Escape, true, 1.020);
        input.BeginFrame(1.033);
        Assert.Equal((true, 1.020), (input.GetKeyDown(Key.Escape), input.GetKeyDownStamp(Key.Escape)));
        // Down again without a reported press is merely a key being held.
        input.SetKey(Key.Escape, true, 1.040);
        input.BeginFrame(1.050);
        Assert.False(input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void APointerPress_CarriesItsStamp_AndATouchWithoutOneBeginsWithItsFrame()
    {
        var input = new InputState();
        input.SetPointerPress(2.004);
        input.SetPointerPress(2.009);
        input.SetTouches([new Touch(0, default, TouchPhase.Began)]);
        input.BeginFrame(2.016);
        // Measured from the first of the two stamps: 2.016 - 2.004 = 0.012.
        Assert.Equal(0.012, input.SecondsSincePointerDown, 9);

        input.SetTouches([new Touch(0, default, TouchPhase.Began)]);
        input.BeginFrame(2.033);
        // The stamp of the earlier press is not reused; with none given, the press is dated 2.033
        // and its age is zero.
        Assert.Equal((2.033, 0.0), (input.PointerDownStamp, input.SecondsSincePointerDown));
    }
}
