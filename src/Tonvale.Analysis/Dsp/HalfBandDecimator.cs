using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Streaming 2:1 decimator with a symmetric half-band FIR. Output sample m is centred on input
/// sample 2m, so output times are exactly input times halved: the filter adds no delay to the
/// time stamps. Input before the start counts as silence.
/// </summary>
/// <remarks>
/// The input is split into its even and odd samples. Only the centre tap meets an even sample, and
/// the odd taps of consecutive outputs read consecutive odd samples, so a vector of outputs takes
/// plain contiguous loads. Vector and scalar outputs add in the same order, so the result does not
/// depend on how the input is cut into blocks.
/// </remarks>
internal sealed class HalfBandDecimator
{
    private const int HalfLength = 15;   // taps at offsets -15 .. 15
    private const int Taps = (HalfLength + 1) / 2;
    private const int BlockSize = 4096;

    private static readonly float[] s_oddTaps = DesignOddTaps(out s_centreTap);
    private static readonly float s_centreTap;

    // Odd samples O[j] = x[2j + 1] from index _oddStart, even samples E[j] = x[2j] from _evenStart.
    private readonly float[] _odd = new float[BlockSize / 2 + 2 * Taps + 8];
    private readonly float[] _even = new float[BlockSize / 2 + 2 * Taps + 8];
    private int _oddCount;
    private int _evenCount;
    private long _oddStart;
    private long _evenStart;
    private long _input;          // input samples taken
    private long _nextOutput;     // index m of the next output sample

    public HalfBandDecimator()
    {
        // Output m reads O[m - Taps .. m + Taps - 1]: the first outputs read silence before the start.
        _oddStart = -Taps;
        _oddCount = Taps;
    }

    /// <summary>
    /// Filters <paramref name="input"/> and writes the decimated samples to <paramref name="output"/>,
    /// returning how many were written. Output needs room for input.Length / 2 + 2 samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Process(ReadOnlySpan<float> input, Span<float> output)
    {
        int written = 0;
        while (!input.IsEmpty)
        {
            int room = 2 * Math.Min(_odd.Length - _oddCount, _even.Length - _evenCount) - 1;
            int take = Math.Min(input.Length, room);
            Split(input[..take]);
            input = input[take..];
            written += Drain(output[written..]);
        }
        return written;
    }

    /// <summary>Pads the end with silence so every input sample reaches the output.</summary>
    public int Flush(Span<float> output)
    {
        Span<float> zeros = stackalloc float[HalfLength + 1];
        zeros.Clear();
        return Process(zeros, output);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Split(ReadOnlySpan<float> input)
    {
        int i = 0;
        if ((_input & 1) == 1 && !input.IsEmpty)
        {
            _odd[_oddCount++] = input[i++];
        }
        var even = _even.AsSpan(_evenCount);
        var odd = _odd.AsSpan(_oddCount);
        int pairs = (input.Length - i) / 2;
        for (int p = 0; p < pairs; p++, i += 2)
        {
            even[p] = input[i];
            odd[p] = input[i + 1];
        }
        _evenCount += pairs;
        _oddCount += pairs;
        if (i < input.Length)
        {
            _even[_evenCount++] = input[i];
        }
        _input += input.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Drain(Span<float> output)
    {
        // Output m needs E[m] and O[m + Taps - 1].
        long available = Math.Min(_evenStart + _evenCount, _oddStart + _oddCount - Taps + 1);
        int count = (int)Math.Max(0, available - _nextOutput);
        if (count == 0)
        {
            return 0;
        }
        var taps = s_oddTaps;
        float centre = s_centreTap;
        int even = (int)(_nextOutput - _evenStart);
        int odd = (int)(_nextOutput - _oddStart);   // index of O[m] for the first output m
        int k = 0;
        int width = Vector<float>.Count;
        ref float e = ref MemoryMarshal.GetArrayDataReference(_even);
        ref float o = ref MemoryMarshal.GetArrayDataReference(_odd);
        ref float result = ref MemoryMarshal.GetReference(output[..count]);
        // Every load lies within the held samples: O[m - Taps] .. O[m + Taps - 1] and E[m] for each m written.
        for (; k + width <= count; k += width)
        {
            var sum = Vector.LoadUnsafe(ref e, (nuint)(even + k)) * centre;
            for (int i = 0; i < taps.Length; i++)
            {
                sum += (Vector.LoadUnsafe(ref o, (nuint)(odd + k - i - 1)) + Vector.LoadUnsafe(ref o, (nuint)(odd + k + i))) * taps[i];
            }
            sum.StoreUnsafe(ref result, (nuint)k);
        }
        for (; k < count; k++)
        {
            float sum = _even[even + k] * centre;
            for (int i = 0; i < taps.Length; i++)
            {
                sum += (_odd[odd + k - i - 1] + _odd[odd + k + i]) * taps[i];
            }
            output[k] = sum;
        }
        _nextOutput += count;
        // Keep only what the next outputs still need: E from the next output, O from Taps before it.
        Keep(_even, ref _evenCount, ref _evenStart, _nextOutput);
        Keep(_odd, ref _oddCount, ref _oddStart, _nextOutput - Taps);
        return count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Keep(float[] buffer, ref int count, ref long start, long keepFrom)
    {
        int drop = (int)Math.Min(count, keepFrom - start);
        if (drop > 0)
        {
            Array.Copy(buffer, drop, buffer, 0, count - drop);
            count -= drop;
            start += drop;
        }
    }

    /// <summary>Windowed-sinc half-band taps at odd offsets 1, 3, …, 15 (even offsets are zero).</summary>
    private static float[] DesignOddTaps(out float centre)
    {
        var taps = new float[Taps];
        double sum = 0.5;
        for (int i = 0; i < taps.Length; i++)
        {
            int n = 2 * i + 1;
            double sinc = Math.Sin(Math.PI * n / 2) / (Math.PI * n / 2);
            // Blackman window over -16 .. 16
            double x = (n + HalfLength + 1) / (2.0 * (HalfLength + 1));
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * x) + 0.08 * Math.Cos(4 * Math.PI * x);
            taps[i] = (float)(0.5 * sinc * w);
            sum += 2 * taps[i];
        }
        for (int i = 0; i < taps.Length; i++)
        {
            taps[i] = (float)(taps[i] / sum);
        }
        centre = (float)(0.5 / sum);
        return taps;
    }
}
