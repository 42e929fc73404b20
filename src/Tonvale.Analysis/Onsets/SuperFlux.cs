using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tonvale.Analysis.Onsets;

/// <summary>
/// SuperFlux onset curve (Böck and Widmer 2013): log-compressed filterbank bands, each compared
/// with a maximum filter across neighbouring bands of the frame <see cref="Lag"/> hops earlier;
/// the positive differences are summed. The maximum filter suppresses vibrato and tremolo.
/// </summary>
internal sealed class SuperFlux
{
    private readonly int _bands;
    private readonly int _maxFilterRadius;
    private readonly float[][] _history;   // max-filtered log bands of the last Lag frames (ring)
    private readonly float[] _current;
    private readonly float[]? _weights;
    private int _framesSeen;

    /// <param name="weights">Weight of each band's difference in the sum; none weighs them all alike.</param>
    public SuperFlux(int bands, int lag, int maxFilterBands, float[]? weights = null)
    {
        if (bands < 1 || lag < 1 || maxFilterBands < 1 || maxFilterBands % 2 == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(lag), "Need bands >= 1, lag >= 1 and an odd maximum-filter width.");
        }
        _bands = bands;
        Lag = lag;
        _maxFilterRadius = maxFilterBands / 2;
        _history = new float[lag][];
        for (int i = 0; i < lag; i++)
        {
            _history[i] = new float[bands];
        }
        _current = new float[bands];
        if (weights is not null && weights.Length != bands)
        {
            throw new ArgumentException("Need one weight per band.", nameof(weights));
        }
        _weights = weights;
    }

    public int Lag { get; }

    /// <summary>Hann frame lag for a frame size and hop: the hops from the frame centre back to where the window first reaches half height.</summary>
    public static int LagFor(int frameSize, int hop)
    {
        // The periodic Hann window first exceeds one half a quarter of the way in.
        double samples = frameSize / 2.0 - frameSize / 4.0;
        return Math.Max(1, (int)Math.Round(samples / hop));
    }

    /// <summary>Takes the compressed bands of one frame and returns its onset-curve value.</summary>
    public float Next(ReadOnlySpan<float> logBands) => Next(logBands, 0, out _);

    /// <summary>
    /// As <see cref="Next(ReadOnlySpan{float})"/>, and also gives the part of the flux that comes from
    /// the bands below <paramref name="lowBands"/> (zero when the bands are weighted).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ReadOnlySpan<float> logBands, int lowBands, out float lowFlux)
    {
        var slot = _history[_framesSeen % Lag];
        var bands = logBands[.._bands];
        lowFlux = 0;
        float flux = 0;
        if (_framesSeen >= Lag)
        {
            if (_weights is null)
            {
                int low = Math.Clamp(lowBands, 0, _bands);
                lowFlux = PositiveDifference(bands[..low], slot.AsSpan(0, low));
                flux = lowFlux + PositiveDifference(bands[low..], slot.AsSpan(low));
            }
            else
            {
                flux = WeightedPositiveDifference(bands, slot, _weights);
            }
        }
        // Replace the oldest slot with this frame's maximum-filtered bands.
        MaximumFilter(bands, _current, _maxFilterRadius);
        _current.CopyTo(slot, 0);
        _framesSeen++;
        return flux;
    }

    /// <summary>Sum of the positive parts of a - b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PositiveDifference(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++)
        {
            sum += Vector.Max(va[i] - vb[i], Vector<float>.Zero);
        }
        float total = Vector.Sum(sum);
        for (int i = va.Length * Vector<float>.Count; i < a.Length; i++)
        {
            float d = a[i] - b[i];
            if (d > 0)
            {
                total += d;
            }
        }
        return total;
    }

    /// <summary>Sum of w × the positive parts of a - b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float WeightedPositiveDifference(ReadOnlySpan<float> a, ReadOnlySpan<float> b, ReadOnlySpan<float> w)
    {
        var va = MemoryMarshal.Cast<float, Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, Vector<float>>(b);
        var vw = MemoryMarshal.Cast<float, Vector<float>>(w);
        var sum = Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++)
        {
            sum += vw[i] * Vector.Max(va[i] - vb[i], Vector<float>.Zero);
        }
        float total = Vector.Sum(sum);
        for (int i = va.Length * Vector<float>.Count; i < a.Length; i++)
        {
            float d = a[i] - b[i];
            if (d > 0)
            {
                total += w[i] * d;
            }
        }
        return total;
    }

    /// <summary>Each band's maximum over the bands within <paramref name="radius"/> of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MaximumFilter(ReadOnlySpan<float> x, Span<float> result, int radius)
    {
        int n = x.Length;
        int width = Vector<float>.Count;
        int b = 0;
        for (; b < Math.Min(radius, n); b++)
        {
            result[b] = MaxAround(x, b, radius);
        }
        // Inner bands: every shifted load stays inside x.
        for (; b + radius + width <= n; b += width)
        {
            var m = new Vector<float>(x[(b - radius)..]);
            for (int i = -radius + 1; i <= radius; i++)
            {
                m = Vector.Max(m, new Vector<float>(x[(b + i)..]));
            }
            m.CopyTo(result[b..]);
        }
        for (; b < n; b++)
        {
            result[b] = MaxAround(x, b, radius);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float MaxAround(ReadOnlySpan<float> x, int b, int radius)
    {
        int lo = Math.Max(0, b - radius);
        int hi = Math.Min(x.Length - 1, b + radius);
        float m = x[lo];
        for (int i = lo + 1; i <= hi; i++)
        {
            m = Math.Max(m, x[i]);
        }
        return m;
    }
}
