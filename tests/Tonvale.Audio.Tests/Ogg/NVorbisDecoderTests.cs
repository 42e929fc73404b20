/*
 * Checks Ogg Vorbis decoding against fixtures of known length: where sound falls, what length is
 * announced, and what happens to cut or joined files. Lengths taken from the pages are compared
 * with the frames really decoded, so the two must agree. Cuts in the audio surface from
 * WaitComplete after Load has returned a clip.
 */
using Tonvale.Audio.Ogg;

namespace Tonvale.Audio.Tests.Ogg;

public class NVorbisDecoderTests
{
    [Fact]
    public void Decode_ClickIsHeardWhereItWasRecorded()
    {
        var clip = TestAudio.Decode(TestAudio.FixtureBytes("ogg_click_mono.ogg"));

        // 26,460 frames at 44,100 Hz are 0.6 s.
        Assert.Equal((1, 44100, 26460L), (clip.Channels, clip.Frequency, clip.Data.FramesReady));
        Assert.InRange(Mp3.Mp3GaplessTests.ClickOnset(TestAudio.Mono(clip), 44100) - 0.3, -0.001, 0.001);
    }

    [Fact]
    public void Open_LengthFromTheLastPage_MatchesWhatIsDecoded()
    {
        byte[] data = TestAudio.FixtureBytes("ogg_stereo.ogg");
        using var decoder = new NVorbisDecoder(data, "x");
        // Taken before this decoder has been asked for any samples, so it cannot be a count of
        // decoded ones.
        long announced = decoder.ExpectedFrames;

        var clip = TestAudio.Decode(data);

        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(announced, clip.Data.FramesReady);
        Assert.Equal(OggPages.ReadEnd(data), new OggEnd(announced, Complete: true));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(255)]
    public void Load_CutShort_IsReportedAsCutOff(int cut)
    {
        // The fixture's last page (255 bytes) holds all of its audio and closes the stream.
        byte[] data = TestAudio.FixtureBytes("ogg_click_mono.ogg");

        // Cutting 100 bytes leaves a partial last page; cutting 255 removes it whole, so the file
        // ends cleanly on a page boundary but its stream is never closed.
        var clip = AudioLoader.Load(data[..^cut], "cut.ogg");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
    }

    [Fact]
    public void Load_CutInsideTheHeaders_IsRefused()
    {
        byte[] data = TestAudio.FixtureBytes("ogg_stereo.ogg");

        var error = Assert.ThrowsAny<AudioLoadException>(() => TestAudio.Decode(data[..200], "head.ogg"));

        // ThrowsAny also accepts derived types; this pins the exact one.
        Assert.IsType<AudioFormatException>(error);
    }

    [Theory]
    [InlineData("ogg_music.ogg", null, 2 * 110250L)]
    [InlineData("ogg_click_mono.ogg", "its streams change format part of the way through", 110250L)]
    public void Load_ChainedStreams_PlayOneAfterAnother_UntilOneOfAnotherFormat(string second, string? reason, long frames)
    {
        // A recording of a radio stream, or files joined: each stream begins where the one before closed.
        byte[] data = [.. TestAudio.FixtureBytes("ogg_music.ogg"), .. TestAudio.FixtureBytes(second)];

        var clip = AudioLoader.Load(data, "chain.ogg");
        var error = Record.Exception(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal(reason, (error as AudioFormatException)?.Reason);
        // When the second stream differs in format, the first one's 110,250 frames are still kept.
        Assert.Equal(frames, clip.Data.FramesReady);
        // For a chain that plays through, the announced length must add up both streams: 220,500
        // frames.
        if (reason is null) Assert.Equal(frames, new NVorbisDecoder(data, "x").ExpectedFrames);
    }
}
