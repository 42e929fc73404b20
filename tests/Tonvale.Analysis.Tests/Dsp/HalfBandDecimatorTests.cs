/*
 * Checks that HalfBandDecimator halves the sample rate without depending on how its input is cut
 * up, and that it keeps the lower band while removing what would fold back. The tests go through
 * Decimate, which feeds one new decimator block by block and then flushes it, because the last
 * outputs only come from Flush.
 */
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Tests.Dsp;

public class HalfBandDecimatorTests
{
    private static float[] Decimate(float[] input, int block)
    {
        var decimator = new HalfBandDecimator();
        var output = new List<float>();
        // Half a block of output plus 64 spare places; with a block of 1 the first term is 0, and
        // the same buffer must also hold what Flush returns.
        var buffer = new float[block / 2 + 64];
        for (int at = 0; at < input.Length; at += block)
        {
            int n = decimator.Process(input.AsSpan(at, Math.Min(block, input.Length - at)), buffer);
            output.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        int flushed = decimator.Flush(buffer);
        output.AddRange(buffer.AsSpan(0, flushed).ToArray());
        return [.. output];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(333)]
    [InlineData(4096)]
    [InlineData(10_000)]
    public void AnyBlockSize_GivesTheSameOutput_CentredOnEvenInputs(int block)
    {
        var random = new Random(5);
        var input = new float[9001];
        for (int i = 0; i < input.Length; i++)
        {
            input[i] = (float)(random.NextDouble() * 2 - 1);
        }
        var reference = Decimate(input, input.Length);
        var output = Decimate(input, block);

        Assert.Equal(reference, output);
        // An impulse at input 2m comes out centred on output m, with nothing before it.
        var impulse = new float[200];
        impulse[100] = 1;
        var response = Decimate(impulse, block);
        int peak = Array.IndexOf(response, response.Max());
        Assert.Equal(50, peak);
        // Eight samples either side of the peak at 50, so the response must be symmetric.
        Assert.Equal(response[42], response[58]);
        Assert.All(response.Take(42), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(1000, 0.99, 1.01)]
    [InlineData(8000, 0.98, 1.02)]
    [InlineData(8820, 0.95, 0.98)]
    [InlineData(16000, 0, 0.01)]
    public void PassesTheLowerBand_AndRejectsWhatWouldAlias(double hz, double minGain, double maxGain)
    {
        const int rate = 44100;
        var sine = new float[rate / 2];
        for (int i = 0; i < sine.Length; i++)
        {
            sine[i] = (float)Math.Sin(2 * Math.PI * hz * i / rate);
        }
        var output = Decimate(sine, 4096);
        // Skip the edges: the filter's start and end see silence beyond the signal.
        double rms = Math.Sqrt(output.Skip(100).Take(output.Length - 200).Average(v => (double)v * v));
        // A full-scale sine has an RMS of 1/√2, so this product is the gain. 16000 Hz lies above
        // the new limit of 11025 Hz and must vanish.
        Assert.InRange(rms * Math.Sqrt(2), minGain, maxGain);
    }
}
