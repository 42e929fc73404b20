/*
 * Builds WAV input in code and checks how the loader treats two extremes. Sample rates under 8000
 * Hz must come out multiplied by a whole factor, with the added frames lying between their
 * neighbours. A length of over an hour must be refused by both load paths, using a temporary file
 * that is deleted whatever the outcome.
 */
namespace Tonvale.Audio.Tests;

public class LowSampleRateTests
{
    [Theory]
    [InlineData(1000, 8000)]
    [InlineData(4000, 8000)]
    [InlineData(6000, 12000)]
    [InlineData(7999, 15998)]
    [InlineData(8000, 8000)]
    [InlineData(11025, 11025)]
    public void ASongBelowEightKilohertz_IsRaisedByAWholeFactor_WithEveryFrameAccounted(int rate, int played)
    {
        const int frames = 3001;
        // Interleaved stereo: each channel climbs from 0 to 0.495 over 100 frames and starts
        // again, the right one negated.
        double[] ramp = Enumerable.Range(0, frames * 2).Select(i => (i / 2) % 100 / 200.0 * (i % 2 == 0 ? 1 : -1)).ToArray();
        var clip = TestAudio.Decode(TestAudio.Wav(ramp, 2, 16, rate: rate));

        short[] samples = TestAudio.Samples(clip);
        // Exact in each case: 6000 to 12000 gives 2, and 8000 to 8000 gives 1, which adds no
        // frames.
        int factor = played / rate;
        Assert.Equal((played, (long)frames * factor), (clip.Frequency, clip.Samples));
        for (int frame = 0; frame < frames; frame++)
        {
            // The original frames stand where they were, the new ones on the straight line to the next.
            Assert.InRange(samples[2 * frame * factor] - ramp[2 * frame] * 32768, -1, 1);
            Assert.InRange(samples[2 * frame * factor + 1] - ramp[2 * frame + 1] * 32768, -1, 1);
            // Frame 99 of each hundred is left out because the ramp drops from 0.495 to 0 there,
            // which would put the range's low bound above its high one.
            if (factor > 1 && frame + 1 < frames && frame % 100 != 99)
                Assert.InRange(samples[2 * (frame * factor + 1)], samples[2 * frame * factor], samples[2 * (frame + 1) * factor]);
        }
    }
}

public class LongFileTests
{
    [Theory]
    [InlineData(3601, true)]
    [InlineData(3599, false)]
    public void AWavFileLongerThanAnHour_IsRefusedFromItsHeader_BeforeItIsRead(int announcedSeconds, bool refused)
    {
        // Only the first 200 kB are written. The file that is refused runs on (sparse, silent) to the length its
        // header claims: a header claiming more than its file holds is not believed.
        long claimed = announcedSeconds * 44100L * 4;
        byte[] file = TestAudio.WavFile(new byte[200_000], 2, 16, 1, 44100, claimedData: claimed);
        string path = Path.Combine(Path.GetTempPath(), $"tonvale-long-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, file);
        if (refused)
        {
            using var stream = new FileStream(path, FileMode.Open);
            // Header size plus claimed audio: 3601 s makes 635,216,400 bytes of audio. The stream
            // closes with this block, before the loader opens the path.
            stream.SetLength(file.Length - 200_000 + claimed);
        }
        try
        {
            if (refused)
            {
                Assert.Equal(AudioLoader.TooLong, Assert.Throws<AudioFormatException>(() => AudioLoader.Load(path)).Reason);
                Assert.Equal(AudioLoader.TooLong, Assert.Throws<AudioFormatException>(() => AudioLoader.LoadOnUse(path)).Reason);
            }
            else
            {
                Assert.True(AudioLoader.LoadOnUse(path).Length > 0);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
