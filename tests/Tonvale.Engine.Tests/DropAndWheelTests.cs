/*
 * Checks that dropped files, wheel turns and typed characters are collected between frames and
 * published by the start of the next one. Each is visible for that single frame and is then
 * cleared.
 */
using Tonvale.Engine.Input;

namespace Tonvale.Engine.Tests;

public class DropAndWheelTests
{
    [Fact]
    public void DroppedFilesAndWheelTurns_ShowInTheNextFrameOnly_AddedUpInBetween()
    {
        var input = new InputState();
        input.DropFiles(["/a.ogg", "/b.mp3"]);
        input.DropFiles(["/c.wav"]);
        input.AddScroll(1f);
        input.AddScroll(0.5f);
        // Nothing shows before a frame begins, so code running in the current frame sees a stable
        // state.
        Assert.Empty(input.DroppedFiles);

        input.BeginFrame();
        Assert.Equal(["/a.ogg", "/b.mp3", "/c.wav"], input.DroppedFiles);
        // The turns of 1 and 0.5 are summed, while the two drops are joined in order.
        Assert.Equal(1.5f, input.ScrollDelta);

        input.BeginFrame();
        Assert.Empty(input.DroppedFiles);
        Assert.Equal(0f, input.ScrollDelta);
        input.DropFiles(["/d.flac"]);
        input.BeginFrame();
        Assert.Equal(["/d.flac"], input.DroppedFiles);
    }

    [Fact]
    public void TypedText_ShowsInTheNextFrameOnly_InTheOrderTyped()
    {
        var input = new InputState();
        foreach (char c in "ab ✓") input.AddTyped(c);
        Assert.Equal("", input.TypedText);
        input.BeginFrame();
        Assert.Equal("ab ✓", input.TypedText);
        input.BeginFrame();
        Assert.Equal("", input.TypedText);
    }
}
