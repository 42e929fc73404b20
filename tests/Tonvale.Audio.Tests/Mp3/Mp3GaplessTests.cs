using Tonvale.Audio.Mp3;

namespace Tonvale.Audio.Tests.Mp3;

/// <summary>The click fixtures hold one click starting at exactly 0.300 s; it must be heard there.</summary>
public class Mp3GaplessTests
{
    private const double ClickSeconds = 0.3;
    private const double OneMillisecond = 0.001;

    [Fact]
    public void Parse_LameTag_GivesDelayPaddingAndTheOriginalLength()
    {
        var stream = Mp3Stream.Parse(TestAudio.FixtureBytes("mp3_click_tagged.mp3"), 0, "x");

        Assert.True(stream.HasGaplessInfo);
        Assert.Equal(Mp3Stream.LameEncoderDelay, stream.EncoderDelay);
        Assert.Equal(576 + 529, stream.SkipSamples);
        Assert.Equal(26460, stream.TotalSamples);
        Assert.Equal(stream.FrameCount, stream.AnnouncedFrames);
    }

    public static TheoryData<string, int, long?> ClickFiles => new()
    {
        { "mp3_click_tagged.mp3", 44100, 26460 },
        // No tag: LAME's delay is assumed from its name in the frames; the end padding stays.
        { "mp3_click_untagged.mp3", 44100, null },
        // MPEG-2 frames are too small for the tag.
        { "mp3_click_mpeg2.mp3", 22050, null },
    };

    [Theory]
    [MemberData(nameof(ClickFiles))]
    public void Decode_ClickIsHeardWhereItWasRecorded(string file, int rate, long? exactLength)
    {
        var clip = TestAudio.Decode(TestAudio.FixtureBytes(file));
        float[] mono = TestAudio.Mono(clip);

        Assert.Equal(rate, clip.Frequency);
        Assert.InRange(ClickOnset(mono, rate) - ClickSeconds, -OneMillisecond, OneMillisecond);
        if (exactLength is { } length) Assert.Equal(length, clip.Data.FramesReady);
        else Assert.InRange(clip.Data.FramesReady, (long)(0.6 * rate), (long)(0.6 * rate) + 2 * 1152);
        Assert.Equal(clip.Samples, clip.Data.FramesReady);
    }

    [Fact]
    public void Decode_SilenceBeforeTheClickIsSilent()
    {
        float[] mono = TestAudio.Mono(TestAudio.Decode(TestAudio.FixtureBytes("mp3_click_tagged.mp3")));

        float before = mono.AsSpan(0, (int)((ClickSeconds - 0.01) * 44100)).ToArray().Max(Math.Abs);

        Assert.True(before < 0.01f, $"peak {before} before the click");
    }

    /// <summary>First sample within 50 ms of the click that reaches half its peak, in seconds.</summary>
    internal static double ClickOnset(float[] mono, int rate)
    {
        int from = (int)((ClickSeconds - 0.05) * rate), to = (int)((ClickSeconds + 0.05) * rate);
        float peak = mono.AsSpan(from, to - from).ToArray().Max(Math.Abs);
        for (int i = from; i < to; i++)
        {
            if (Math.Abs(mono[i]) >= peak / 2) return i / (double)rate;
        }
        return double.NaN;
    }
}
