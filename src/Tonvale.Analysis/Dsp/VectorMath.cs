/*
 * Replaces or combines runs of floats for the level, filterbank and onset stages, holding no state
 * between calls. Each method views its spans as whole vectors, works through those, then finishes
 * the leftover elements with the same formula in scalar form. The in-place methods write through
 * that view into the caller's memory, while the summing ones gather one partial sum per lane and
 * fold the lanes together before the leftovers are added. An empty span runs neither loop, so sums
 * come out as 0 and nothing is written.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tonvale.Analysis.Dsp;

/// <summary>Element-wise maths over spans, a SIMD vector at a time.</summary>
internal static class VectorMath
{
    /// <summary>
    /// Turns a natural logarithm into a base-10 one, since log10(x) = ln(x) × log10(e): ln(100) is
    /// about 4.60517, and times 0.43429 that gives 2.
    /// </summary>
    private const float Log10OfE = 0.4342944819f;

    /// <summary>Replaces each value by its square root.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Sqrt(Span<float> values)
    {
        // The cast drops any incomplete vector at the end and shares memory with the span, so
        // assigning to an element changes the caller's values. With 8 lanes, 21 floats give 2
        // vectors.
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
        for (int i = 0; i < vectors.Length; i++)
        {
            vectors[i] = Vector.SquareRoot(vectors[i]);
        }
        // Starts at the first float the vectors did not cover, index 16 in a span of 21 with 8
        // lanes, so no element is rooted twice.
        for (int i = vectors.Length * Vector<float>.Count; i < values.Length; i++)
        {
            values[i] = MathF.Sqrt(values[i]);
        }
    }

    /// <summary>Replaces each value x by log10(1 + x).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Log10OnePlus(Span<float> values)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
        for (int i = 0; i < vectors.Length; i++)
        {
            // Vector.Log is the natural logarithm, hence the factor; the scalar tail calls Log10
            // directly and needs none.
            vectors[i] = Vector.Log(Vector<float>.One + vectors[i]) * Log10OfE;
        }
        for (int i = vectors.Length * Vector<float>.Count; i < values.Length; i++)
        {
            values[i] = MathF.Log10(1f + values[i]);
        }
    }

    /// <summary>Writes log10(1 + scale × x) of each value to <paramref name="result"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Log10OnePlus(ReadOnlySpan<float> values, float scale, Span<float> result)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
        // The result must be at least as long as the values. It is not cut to length here, so a
        // shorter one throws from an index check after earlier elements have been written; a
        // longer one keeps its extra elements.
        var output = MemoryMarshal.Cast<float, Vector<float>>(result);
        var s = new Vector<float>(scale);
        for (int i = 0; i < vectors.Length; i++)
        {
            output[i] = Vector.Log(Vector<float>.One + s * vectors[i]) * Log10OfE;
        }
        for (int i = vectors.Length * Vector<float>.Count; i < values.Length; i++)
        {
            result[i] = MathF.Log10(1f + scale * values[i]);
        }
    }

    /// <summary>Writes each value × <paramref name="factor"/> to <paramref name="result"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(ReadOnlySpan<float> values, float factor, Span<float> result)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
        // Slicing to the input's length makes a result that is too short throw before anything is
        // written, and leaves elements past that length untouched.
        var output = MemoryMarshal.Cast<float, Vector<float>>(result[..values.Length]);
        var f = new Vector<float>(factor);
        for (int i = 0; i < vectors.Length; i++)
        {
            output[i] = vectors[i] * f;
        }
        for (int i = vectors.Length * Vector<float>.Count; i < values.Length; i++)
        {
            result[i] = values[i] * factor;
        }
    }

    /// <summary>Sum of the values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Sum(ReadOnlySpan<float> values)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < vectors.Length; i++)
        {
            sum += vectors[i];
        }
        // Folds the lanes into one float. Values are added in a different order from a plain loop,
        // so the last digits can vary with the vector width.
        float total = Vector.Sum(sum);
        for (int i = vectors.Length * Vector<float>.Count; i < values.Length; i++)
        {
            total += values[i];
        }
        return total;
    }

    /// <summary>
    /// What each value rose by since the last call, squared, averaged into <paramref name="smoothed"/>
    /// (each moves by <paramref name="smooth"/> of the way to it); <paramref name="previous"/> takes the values.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SmoothRise(ReadOnlySpan<float> values, Span<float> previous, Span<float> smoothed, float smooth)
    {
        // The shortest span sets the range; elements beyond it in the longer spans, including the
        // stored state, stay as they were.
        int n = Math.Min(values.Length, Math.Min(previous.Length, smoothed.Length));
        var v = MemoryMarshal.Cast<float, Vector<float>>(values[..n]);
        var p = MemoryMarshal.Cast<float, Vector<float>>(previous[..n]);
        var s = MemoryMarshal.Cast<float, Vector<float>>(smoothed[..n]);
        var k = new Vector<float>(smooth);
        for (int i = 0; i < v.Length; i++)
        {
            // A fall counts as zero, so only increases feed the average, yet the average still
            // decays towards zero while values fall or hold.
            var rise = Vector.Max(Vector<float>.Zero, v[i] - p[i]);
            // With value 5, previous 3, smoothed 1 and smooth 0.25, the rise is 2, its square 4,
            // and smoothed becomes 1 + 0.25 × (4 − 1) = 1.75.
            s[i] += k * (rise * rise - s[i]);
            // Must follow the rise, which needs the old value; stored earlier, the difference
            // would be zero.
            p[i] = v[i];
        }
        for (int i = v.Length * Vector<float>.Count; i < n; i++)
        {
            float rise = Math.Max(0, values[i] - previous[i]);
            smoothed[i] += smooth * (rise * rise - smoothed[i]);
            previous[i] = values[i];
        }
    }

    /// <summary>Sum of the natural logarithms of the values (each at least <paramref name="floor"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SumOfLogs(ReadOnlySpan<float> values, float floor)
    {
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
        // Values below the floor are raised to it before the logarithm. The floor has to be above
        // zero for a zero value to give a finite result instead of minus infinity.
        var least = new Vector<float>(floor);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < vectors.Length; i++)
        {
            sum += Vector.Log(Vector.Max(least, vectors[i]));
        }
        float total = Vector.Sum(sum);
        for (int i = vectors.Length * Vector<float>.Count; i < values.Length; i++)
        {
            total += MathF.Log(Math.Max(floor, values[i]));
        }
        return total;
    }

    /// <summary>Sum of squares.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SumOfSquares(ReadOnlySpan<float> values)
    {
        // The total is not divided by the count; ListeningLevel does that itself once a chunk is
        // full, adding up several calls when a chunk arrives in pieces.
        var vectors = MemoryMarshal.Cast<float, Vector<float>>(values);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < vectors.Length; i++)
        {
            sum += vectors[i] * vectors[i];
        }
        float total = Vector.Sum(sum);
        for (int i = vectors.Length * Vector<float>.Count; i < values.Length; i++)
        {
            total += values[i] * values[i];
        }
        return total;
    }

    /// <summary>Sum of the products of the two spans' values, over the shorter one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = Math.Min(a.Length, b.Length);
        var va = MemoryMarshal.Cast<float, Vector<float>>(a[..n]);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b[..n]);
        // Two accumulators keep two multiply-adds in flight.
        var sum0 = Vector<float>.Zero;
        var sum1 = Vector<float>.Zero;
        int i = 0;
        // Steps through pairs of vectors and stops when fewer than two remain: with 5 vectors it
        // takes 0–1 and 2–3, leaving i at 4 for the single step below.
        for (; i + 1 < va.Length; i += 2)
        {
            sum0 += va[i] * vb[i];
            sum1 += va[i + 1] * vb[i + 1];
        }
        if (i < va.Length)
        {
            sum0 += va[i] * vb[i];
        }
        float total = Vector.Sum(sum0 + sum1);
        // The tail needs its own index, because i counts vectors while k counts floats.
        for (int k = va.Length * Vector<float>.Count; k < n; k++)
        {
            total += a[k] * b[k];
        }
        return total;
    }
}
