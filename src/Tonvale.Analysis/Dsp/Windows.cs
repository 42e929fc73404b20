/*
 * Builds Hann windows, picks power-of-two sizes and multiplies spans element by element.
 * OnsetCurve makes its window once with Hann, then passes each frame through
 * MultiplyAndSumSquares, which yields both the windowed samples for the FFT and the energy behind
 * its level.
 */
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
            // Dividing by size, not size - 1, makes the window periodic: size 4 with gain 1 gives
            // 0, 0.5, 1, 0.5.
            w[i] = gain * (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
        }
        return w;
    }

    /// <summary>Nearest power of two (on a log scale) to <paramref name="samples"/>, at least 64.</summary>
    public static int PowerOfTwoNear(double samples)
    {
        // Rounding the exponent puts the switch at the geometric mean of two powers: 2800 (log2
        // about 11.45) gives 2048, 3000 (about 11.55) gives 4096.
        int exponent = (int)Math.Round(Math.Log2(Math.Max(samples, 64)));
        return 1 << exponent;
    }

    /// <summary>Writes a × b to <paramref name="result"/> and returns the sum of the squares of a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float MultiplyAndSumSquares(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> result)
    {
        if (b.Length < a.Length || result.Length < a.Length)
        {
            throw new ArgumentException("The window and the result must be as long as the input.");
        }
        var va = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(a);
        // Cutting b and result to a's length gives all three the same vector count; surplus
        // elements are ignored.
        var vb = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(b[..a.Length]);
        var vr = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(result[..a.Length]);
        var squares = System.Numerics.Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++)
        {
            // Reading a before writing lets result be the same span as a, and the squares still
            // come from the unwindowed input.
            var x = va[i];
            squares += x * x;
            vr[i] = x * vb[i];
        }
        float sum = System.Numerics.Vector.Sum(squares);
        for (int i = va.Length * System.Numerics.Vector<float>.Count; i < a.Length; i++)
        {
            sum += a[i] * a[i];
            result[i] = a[i] * b[i];
        }
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Multiply(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Span<float> result)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int width = System.Numerics.Vector<float>.Count;
            // With fewer elements than one vector the bound is negative, so the scalar loop does
            // all the work.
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
