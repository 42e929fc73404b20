using System.Buffers.Binary;
using Tonvale.Audio.Mp3;

namespace Tonvale.Audio.Tests.Mp3;

public class Mp3DamageTests
{
    private static byte[] Tagged => TestAudio.FixtureBytes("mp3_click_tagged.mp3");
    private static byte[] Untagged => TestAudio.FixtureBytes("mp3_click_untagged.mp3");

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
        Assert.Equal(26460, clip.Data.FramesReady);
    }

    [Fact]
    public void Load_OnlyTheTagFrame_HoldsNoAudio()
    {
        var stream = Mp3Stream.Parse(Tagged, 0, "x");

        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(Tagged[..stream.FrameOffsets[0]], "empty.mp3"));

        Assert.Equal("it holds no audio", error.Reason);
    }

    [Theory]
    [InlineData("zeros", "it is damaged part of the way through")]
    [InlineData("noise", "it is damaged part of the way through")]
    [InlineData("end tags", null)]
    [InlineData("a little junk", null)]
    public void Load_FramesStoppingShortOfTheEnd_WithNoTagToCountThem_AreDamageUnlessEndTagsFollow(string rest, string? reason)
    {
        // The frames stop where a download that never finished (its space taken up front) or a damaged stretch
        // begins; an encoder's own tags, or a little junk, may follow the last frame of any file.
        var noise = new byte[20_000];
        new Random(1).NextBytes(noise);
        byte[] suffix = rest switch
        {
            "zeros" => new byte[20_000],
            "noise" => noise,
            "end tags" => EndTags(20_000),
            _ => noise[..3000],
        };
        byte[] file = [.. Untagged, .. suffix];

        var clip = AudioLoader.Load(file, "rest.mp3");
        var error = Record.Exception(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal(reason, (error as AudioFormatException)?.Reason);
        Assert.Equal(TestAudio.Decode(Untagged).Data.FramesReady, clip.Data.FramesReady);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Load_CutAFewBytesIntoAFrameHeader_IsReportedAsCutOff(int bytes)
    {
        var stream = Mp3Stream.Parse(Untagged, 0, "x");
        byte[] file = Untagged[..(stream.FrameOffsets[10] + bytes)];

        var clip = AudioLoader.Load(file, "cut.mp3");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
    }

    /// <summary>An APE tag of <paramref name="apeBytes"/> (header, items and footer) and an ID3v1 tag.</summary>
    private static byte[] EndTags(int apeBytes)
    {
        var tags = new byte[apeBytes + 128];
        "APETAGEX"u8.CopyTo(tags);
        Span<byte> footer = tags.AsSpan(apeBytes - 32);
        "APETAGEX"u8.CopyTo(footer);
        BinaryPrimitives.WriteUInt32LittleEndian(footer[12..], (uint)apeBytes - 32);
        BinaryPrimitives.WriteUInt32LittleEndian(footer[20..], 0x8000_0000);
        "TAG"u8.CopyTo(tags.AsSpan(apeBytes));
        return tags;
    }
}
