/*
 * Checks FLAC decoding at two levels. Tests on FlacDecoder itself set FrameObserver, which sees
 * the samples at their full bit depth, and then call Read until it returns 0 to drive the decode.
 * Tests through AudioLoader check what a clip ends up with: stereo, 16-bit samples, or a typed
 * error for a damaged file. The damage is made by patching bytes of a good fixture at offsets
 * fixed by the FLAC layout.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tonvale.Audio.Flac;

namespace Tonvale.Audio.Tests.Flac;

public class FlacDecoderTests
{
    [Theory]
    [InlineData("flac_16_stereo.flac", 2, 16)]
    [InlineData("flac_16_midside.flac", 2, 16)]
    [InlineData("flac_16_fixed.flac", 2, 16)]
    [InlineData("flac_24_mono.flac", 1, 24)]
    [InlineData("flac_8_stereo.flac", 2, 8)]
    [InlineData("flac_16_6ch.flac", 6, 16)]
    public void Decode_IsBitExact_AgainstTheStoredMd5(string file, int channels, int bits)
    {
        byte[] data = TestAudio.FixtureBytes(file);
        using var decoder = new FlacDecoder(data, 0, file);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // Rounds up to whole bytes: 8 bits take 1, 16 take 2 and 24 take 3.
        int bytesPerSample = (bits + 7) / 8;
        long frames = 0;
        decoder.FrameObserver = (samples, count, frameBits) =>
        {
            Assert.Equal(bits, frameBits);
            var bytes = new byte[count * channels * bytesPerSample];
            int at = 0;
            for (int i = 0; i < count; i++)
            {
                for (int c = 0; c < channels; c++)
                {
                    // FLAC defines its MD5 over interleaved samples, low byte first, so the order
                    // of these loops matters as much as the values.
                    for (int b = 0; b < bytesPerSample; b++) bytes[at++] = (byte)(samples[c][i] >> (8 * b));
                }
            }
            md5.AppendData(bytes);
            frames += count;
        };
        var chunk = new short[4096];
        // The 16-bit output is thrown away; reading to the end is what feeds the observer and so
        // the hash.
        while (decoder.Read(chunk) > 0) { }

        Assert.Equal(decoder.StoredMd5.ToArray(), md5.GetHashAndReset());
        Assert.Equal(decoder.ExpectedFrames, frames);
    }

    [Fact]
    public void Load_SixChannels_IsMixedToStereo()
    {
        var clip = TestAudio.Decode(TestAudio.FixtureBytes("flac_16_6ch.flac"));

        Assert.Equal((2, 8000, 1600L), (clip.Channels, clip.Frequency, clip.Data.FramesReady));
        // Guards against a mix that has the right shape but is silent. The cast to int keeps
        // Math.Abs from overflowing on -32768.
        Assert.Contains(TestAudio.Samples(clip), s => Math.Abs((int)s) > 3000);
    }

    [Fact]
    public void Load_TwentyFourBits_KeepsTheTopSixteen()
    {
        byte[] data = TestAudio.FixtureBytes("flac_24_mono.flac");
        var expected = new List<short>();
        using (var decoder = new FlacDecoder(data, 0, "x"))
        {
            decoder.FrameObserver = (samples, count, _) =>
            {
                // The low 8 bits are dropped without rounding: 0x123456 becomes 0x1234.
                for (int i = 0; i < count; i++) expected.Add((short)(samples[0][i] >> 8));
            };
            var chunk = new short[4096];
            while (decoder.Read(chunk) > 0) { }
        }

        Assert.Equal(expected, TestAudio.Samples(TestAudio.Decode(data)));
    }

    [Fact]
    public void Load_AFlippedByteInAFrame_IsReportedAsDamage()
    {
        byte[] data = TestAudio.FixtureBytes("flac_16_stereo.flac");
        // So close to the end that earlier frames decode first, which the last assert relies on.
        data[data.Length - 100] ^= 0x5A;

        var clip = AudioLoader.Load(data, "hit.flac");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is damaged part of the way through", error.Reason);
        Assert.True(clip.Data.FramesReady > 0, "the frames before the damage stay playable");
    }

    [Fact]
    public void Load_FramesPastTheCountTheStreamDescriptionGives_AreReportedAsDamage()
    {
        // The description (unchecksummed) says 100 samples; the frames hold the whole tone.
        byte[] data = TestAudio.FixtureBytes("flac_16_stereo.flac");
        // The marker and block header take 8 bytes. The 36-bit sample count starts in the low half
        // of byte 13 of the description, so that half is cleared, its upper half (part of the bit
        // depth) is kept, and the next four bytes get the 100.
        const int count = 8 + 13;
        data[count] &= 0xF0;
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(count + 1), 100);

        var clip = AudioLoader.Load(data, "short.flac");
        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.WaitComplete(clip, TestAudio.Patience));

        Assert.Equal("it is damaged part of the way through", error.Reason);
        Assert.Equal(100, clip.Data.FramesReady);
    }

    [Theory]
    [InlineData(20, "cut off in its header")]
    [InlineData(42, "stream description is damaged")]
    public void Load_BrokenHeader_IsRefused(int keep, string reason)
    {
        byte[] data = TestAudio.FixtureBytes("flac_16_stereo.flac");
        // The description ends at byte 42 (4 + 4 + 34). Here 42 selects the other damage: the file
        // stays whole, but byte 7, the low byte of the block length, says 10 instead of 34.
        // Keeping 20 bytes cuts inside the description.
        if (keep == 42) data[7] = 10;
        byte[] file = keep == 42 ? data : data[..keep];

        var error = Assert.Throws<AudioFormatException>(() => AudioLoader.Load(file, "bad.flac"));

        Assert.Contains(reason, error.Reason);
    }
}
