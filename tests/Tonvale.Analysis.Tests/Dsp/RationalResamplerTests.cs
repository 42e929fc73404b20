/*
 * Feeds two seconds of a sine through a RationalResampler in random-sized blocks, flushes it, and
 * compares the joined output with the same sine computed directly at the output rate.
 */
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Tests.Dsp;

public class RationalResamplerTests
{
    [Theory]
    [InlineData(24000, 22050, 1000.0)]
    [InlineData(32000, 22050, 3000.0)]
    [InlineData(8000, 22050, 440.0)]
    public void ASine_KeepsItsLevelAndItsTime_InBlocksOfAnySize(int inRate, int outRate, double hz)
    {
        var input = new float[inRate * 2];
        for (int i = 0; i < input.Length; i++)
        {
            input[i] = (float)Math.Sin(2 * Math.PI * hz * i / inRate);
        }
        var resampler = new RationalResampler(inRate, outRate, 4096);
        var output = new List<float>();
        var buffer = new float[resampler.MaxOutput(4096)];
        var random = new Random(2);
        for (int at = 0; at < input.Length;)
        {
            // Sizes run from 1 to 4096: never zero, so the loop advances, and never above the
            // block size that the resampler and buffer were made for.
            int n = Math.Min(1 + random.Next(4096), input.Length - at);
            int got = resampler.Process(input.AsSpan(at, n), buffer);
            output.AddRange(buffer.Take(got));
            at += n;
        }
        int flushed = resampler.Flush(buffer);
        output.AddRange(buffer.Take(flushed));

        Assert.InRange(output.Count, resampler.OutputLength(input.Length), resampler.OutputLength(input.Length) + 20);
        // Away from the edges every output sample is the sine at its own time.
        for (int n = outRate / 10; n < output.Count - outRate / 10; n++)
        {
            // No delay term, so a shift in time fails as surely as a wrong level: at 22050 Hz,
            // sample 2205 must be the sine at 0.1 s.
            double expected = Math.Sin(2 * Math.PI * hz * n / outRate);
            Assert.True(Math.Abs(output[n] - expected) < 2e-3, $"sample {n}: {output[n]} against {expected}");
        }
    }
}
