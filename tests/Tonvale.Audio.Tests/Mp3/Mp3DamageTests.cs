/*
 * Cuts or pads a tagged MP3 at chosen places and checks the reason the loader reports.
 * Mp3Stream.Parse supplies the frame offsets, so a test can cut exactly between frames or insert
 * bytes there. Apart from the file without audio frames, Load succeeds and the error arrives
 * through WaitComplete.
 */
using Tonvale.Audio.Mp3;

namespace Tonvale.Audio.Tests.Mp3;

public class Mp3DamageTests
{
    private static byte[] Tagged => TestAudio.FixtureBytes("mp3_click_tagged.mp3");

    [Fact]
    public void Load_CutInsideAFrame_IsReportedAsCutOff()
    {
        byte[] file = Tagged[..(Tagged.Length - 50)];

        var clip = AudioLoader.Load(file, "cut.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
        Assert.True(clip.Data.FramesReady > 20000);
    }

    [Fact]
    public void Load_CutAtAFrameBoundary_IsReportedAsCutOff()
    {
        var stream = Mp3Stream.Parse(Tagged, 0, "x");
        // Drops the last five frames whole. No partial frame is left behind, but fewer frames
        // remain than the tag announces.
        byte[] file = Tagged[..stream.FrameOffsets[stream.FrameCount - 5]];

        var clip = AudioLoader.Load(file, "cut.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
    }

    [Fact]
    public void Load_JunkBetweenFrames_IsSkippedAndReported()
    {
        var stream = Mp3Stream.Parse(Tagged, 0, "x");
        int at = stream.FrameOffsets[10];
        byte[] file = [.. Tagged[..at], .. new byte[300], .. Tagged[at..]];

        var clip = AudioLoader.Load(file, "junk.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is damaged part of the way through", error.Reason);
        // This is the full length of the undamaged file: the junk costs no audio, yet the error is
        // still reported.
        Assert.Equal(26460, clip.Data.FramesReady);
    }

    [Fact]
    public void Load_OnlyTheTagFrame_HoldsNoAudio()
    {
        var stream = Mp3Stream.Parse(Tagged, 0, "x");

        // The tag frame is not in the frame index, so offset 0 of the index is the first audio
        // frame and the slice ends just before it.
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(Tagged[..stream.FrameOffsets[0]], "empty.mp3"));

        Assert.Equal("it holds no audio", error.Reason);
    }
}
