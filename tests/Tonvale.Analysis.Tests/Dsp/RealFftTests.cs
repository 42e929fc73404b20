/*
 * Checks RealFft.PowerSpectrum against a plain double-precision DFT, then its scaling and the
 * reuse of one instance, and last the sizes its constructor refuses. The output arrays are sized
 * from BinCount, and the spectrum is unnormalised squared magnitude.
 */
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Tests.Dsp;

public class RealFftTests
{
    /// <summary>Every size from the scalar-only ones to those whose stages run as vectors.</summary>
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(1024)]
    [InlineData(4096)]
    public void PowerSpectrum_MatchesDirectDft(int size)
    {
        var random = new Random(size);
        var x = new float[size];
        for (int i = 0; i < size; i++)
        {
            x[i] = (float)(random.NextDouble() * 2 - 1);
        }
        var fft = new RealFft(size);
        var power = new float[fft.BinCount];
        fft.PowerSpectrum(x, power);

        // The largest expected bin sets the tolerance for the whole spectrum, since
        // single-precision rounding error in a small bin comes from the large ones too.
        double scale = 0;
        var expected = new double[fft.BinCount];
        for (int k = 0; k < expected.Length; k++)
        {
            double re = 0;
            double im = 0;
            for (int i = 0; i < size; i++)
            {
                double a = -2 * Math.PI * k * i / size;
                re += x[i] * Math.Cos(a);
                im += x[i] * Math.Sin(a);
            }
            expected[k] = re * re + im * im;
            scale = Math.Max(scale, expected[k]);
        }
        for (int k = 0; k < expected.Length; k++)
        {
            Assert.True(Math.Abs(power[k] - expected[k]) <= 1e-4 * scale, $"bin {k}: {power[k]} against {expected[k]}");
        }
    }

    [Fact]
    public void Sine_PutsItsEnergyInItsBin_AndReusedInstanceGivesTheSameAnswer()
    {
        const int size = 2048;
        var fft = new RealFft(size);
        var sine = new float[size];
        for (int i = 0; i < size; i++)
        {
            sine[i] = MathF.Sin(2 * MathF.PI * 100 * i / size);
        }
        var first = new float[fft.BinCount];
        var second = new float[fft.BinCount];
        fft.PowerSpectrum(sine, first);
        // A silent transform in between overwrites second and the instance's working state, so
        // anything left over from an earlier call would show in the comparison.
        fft.PowerSpectrum(new float[size], second);
        fft.PowerSpectrum(sine, second);

        Assert.Equal(first, second);
        // A unit sine on an exact bin has magnitude size / 2, so its power is 2048² / 4 =
        // 1,048,576.
        Assert.InRange(first[100], 0.99 * size * size / 4.0, 1.01 * size * size / 4.0);
        Assert.True(first.Where((_, k) => k != 100).All(p => p < 1e-3 * first[100]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(1000)]
    public void Size_MustBeAPowerOfTwoOfAtLeastFour(int size)
    {
        // 2 is a power of two but too small; 1000 is large enough but no power of two.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RealFft(size));
    }
}
