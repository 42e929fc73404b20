using System.Runtime.CompilerServices;

namespace Tonvale.Analysis.Dsp;

internal static class Windows
{
    /// <summary>Periodic Hann window, scaled by <paramref name="gain"/>.</summary>
    public static float[] Hann(int size, float gain = 1f)
    {
        var w = new float[size];
        for (int i = 0; i < size; i++)
        {
            w[i] = gain * (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
        }
        return w;
    }

    /// <summary>Nearest power of two (on a log scale) to <paramref name="samples"/>, at least 64.</summary>
    public static int PowerOfTwoNear(double samples)
    {
        int exponent = (int)Math.Round(Math.Log2(Math.Max(samples, 64)));
        return 1 << exponent;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Multiply(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> result)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int width = System.Numerics.Vector<float>.Count;
            for (; i <= a.Length - width; i += width)
            {
                (new System.Numerics.Vector<float>(a[i..]) * new System.Numerics.Vector<float>(b[i..])).CopyTo(result[i..]);
            }
        }
        for (; i < a.Length; i++)
        {
            result[i] = a[i] * b[i];
        }
    }
}
