/*
 * Checks WAV decoding from files built in memory by TestAudio: sample formats, chunk order, wrong
 * data sizes, downmixing and refused headers. A good file goes through TestAudio.Decode, and its
 * samples or frame count are compared with what went in. Failures show up at two points: an
 * unusable header makes AudioLoader.Load throw, while data that ends too early lets Load return a
 * clip and makes WaitComplete throw.
 */
namespace Tonvale.Audio.Tests.Wav;

public class WavDecoderTests
{
    [Theory]
    [InlineData(8, false, 1)]
    [InlineData(8, false, 2)]
    [InlineData(16, false, 1)]
    [InlineData(16, false, 2)]
    [InlineData(24, false, 1)]
    [InlineData(24, false, 2)]
    [InlineData(32, false, 2)]
    [InlineData(32, true, 1)]
    [InlineData(32, true, 2)]
    [InlineData(64, true, 2)]
    public void Decode_EverySampleFormat_GivesTheSignalIn16Bits(int bits, bool isFloat, int channels)
    {
        double[] signal = TestAudio.Tones(2000, channels);
        var clip = TestAudio.Decode(TestAudio.Wav(signal, channels, bits, isFloat));

        short[] samples = TestAudio.Samples(clip);

        Assert.Equal((channels, 44100, 2000L), (clip.Channels, clip.Frequency, clip.Samples));
        // 8-bit files carry only 8 bits; every other format is exact to the 16-bit step.
        double tolerance = bits == 8 ? 257 : 1;
        // Multiplying by 32768 puts the signal on the 16-bit scale, so 0.5 is 16384. One 8-bit
        // step is 256 of those units, and the tolerance of 257 adds one for rounding.
        for (int i = 0; i < signal.Length; i++) Assert.InRange(samples[i] - signal[i] * 32768, -tolerance, tolerance);
    }

    [Fact]
    public void Decode_ExtensibleFormat_ReadsTheSubFormat()
    {
        double[] signal = TestAudio.Tones(500, 2);
        var plain = TestAudio.Samples(TestAudio.Decode(TestAudio.Wav(signal, 2, 24)));
        var extensible = TestAudio.Samples(TestAudio.Decode(TestAudio.Wav(signal, 2, 24, extensible: true)));

        Assert.Equal(plain, extensible);
    }

    [Fact]
    public void Decode_FiveOneFile_IsMixedToStereoWithoutTheLfe()
    {
        // Only front left (channel 0) and the LFE (channel 3) sound.
        var values = new double[1000 * 6];
        for (int f = 0; f < 1000; f++)
        {
            values[f * 6] = 0.5;
            values[f * 6 + 3] = 0.9;
        }
        var clip = TestAudio.Decode(TestAudio.Wav(values, 6, 16));
        short[] samples = TestAudio.Samples(clip);

        Assert.Equal(2, clip.Channels);
        // Index 100 is the left sample of frame 50 and 101 the right one. The limit of 5000 is
        // well under 0.5 * 32768 = 16384, so the mix may scale the channel down; an LFE that
        // leaked in would make the right side nonzero.
        Assert.True(samples[100] > 5000, $"left {samples[100]}");
        Assert.Equal(0, samples[101]);
    }

    [Fact]
    public void Decode_FormatAfterTheData_IsFound()
    {
        byte[] normal = TestAudio.Wav(TestAudio.Tones(300, 1), 1, 16, rate: 8000);
        int fmt = normal.AsSpan().IndexOf("fmt "u8), data = normal.AsSpan().IndexOf("data"u8);
        // Both tags are found before the samples start, so the slices are the RIFF and LIST part,
        // the whole data chunk, then the format chunk. The 600 bytes of samples are even in
        // number, so no padding is needed between the two.
        byte[] swapped = [.. normal[..fmt], .. normal[data..], .. normal[fmt..data]];

        Assert.Equal(TestAudio.Samples(TestAudio.Decode(normal)), TestAudio.Samples(TestAudio.Decode(swapped)));
    }

    [Fact]
    public void Decode_StreamingWriterWithNoDataSize_ReadsToTheEnd()
    {
        // 400 bytes at 2 bytes a frame are 200 frames, though the header claims 0.
        byte[] file = TestAudio.WavFile(new byte[400], 1, 16, tag: 1, rate: 8000, claimedData: 0);

        var clip = TestAudio.Decode(file);

        Assert.Equal(200L, clip.Data.FramesReady);
    }

    [Fact]
    public void Decode_DataCutShort_KeepsWhatIsThereAndReportsIt()
    {
        // The header claims 10,000 frames of 4 bytes, but 4000 bytes hold 1000, and the clip's
        // length must agree with what is there.
        byte[] file = TestAudio.WavFile(new byte[4000], 2, 16, tag: 1, rate: 8000, claimedData: 40_000);

        var clip = AudioLoader.Load(file, "cut.wav");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is cut off", error.Reason);
        Assert.Equal(1000L, clip.Data.FramesReady);
        Assert.Equal(1000L, clip.Samples);
    }

    public static TheoryData<byte[], string> Refused => new()
    {
        { TestAudio.WavFile(new byte[100], 2, 16, tag: 2, rate: 44100), "compressed WAV audio (format 2)" },
        { TestAudio.WavFile(new byte[100], 2, 12, tag: 1, rate: 44100), "12-bit samples are not supported" },
        { TestAudio.WavFile(new byte[100], 0, 16, tag: 1, rate: 44100), "channel count is unusable" },
        { TestAudio.WavFile(new byte[100], 2, 16, tag: 1, rate: 100), "sample rate is unusable" },
        { "RIFF\u0004\0\0\0WAVE"u8.ToArray(), "cut off before its format" },
        { "RIFF\u0024\0\0\0WAVEdata\u0010\0\0\0"u8.ToArray().Concat(new byte[16]).ToArray(), "format description is missing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Load_UnusableHeader_IsRefusedWithAPlainReason(byte[] file, string reason)
    {
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(file, "bad.wav"));

        Assert.Contains(reason, error.Reason);
        Assert.StartsWith(AudioFormatException.Prefix + "bad.wav", error.Message);
    }
}
