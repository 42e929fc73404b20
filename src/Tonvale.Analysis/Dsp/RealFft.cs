using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Real FFT of a power-of-two size N, computed as a complex FFT of N/2 points with precomputed
/// twiddles and bit-reversal table. Each stage's twiddles lie side by side, so the butterflies of
/// the wider stages run as SIMD vectors. Not thread-safe: its scratch buffer is state.
/// </summary>
internal sealed class RealFft
{
    private readonly int _size;
    private readonly int _half;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly float[] _twiddleRe;  // stage with h butterflies per group: entries h .. 2h - 1
    private readonly float[] _twiddleIm;
    private readonly float[] _postCos;    // twiddles of the real split step, k = 0 .. N/2
    private readonly float[] _postSin;
    private readonly int[] _bitReverse;

    public RealFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "FFT size must be a power of two of at least 4.");
        }
        _size = size;
        _half = size / 2;
        _re = new float[_half];
        _im = new float[_half];
        _twiddleRe = new float[Math.Max(2, _half)];
        _twiddleIm = new float[Math.Max(2, _half)];
        for (int h = 1; h < _half; h <<= 1)
        {
            for (int k = 0; k < h; k++)
            {
                double a = -Math.PI * k / h;
                _twiddleRe[h + k] = (float)Math.Cos(a);
                _twiddleIm[h + k] = (float)Math.Sin(a);
            }
        }
        _postCos = new float[_half + 1];
        _postSin = new float[_half + 1];
        for (int k = 0; k <= _half; k++)
        {
            double a = -2 * Math.PI * k / size;
            _postCos[k] = (float)Math.Cos(a);
            _postSin[k] = (float)Math.Sin(a);
        }
        _bitReverse = new int[_half];
        int bits = BitOperations.Log2((uint)_half);
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }
            _bitReverse[i] = r;
        }
    }

    public int Size => _size;

    /// <summary>Number of spectrum bins, N/2 + 1 (DC to Nyquist).</summary>
    public int BinCount => _half + 1;

    /// <summary>Squared magnitudes |X[k]|² of the N real input samples, k = 0 .. N/2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PowerSpectrum(ReadOnlySpan<float> input, Span<float> power)
    {
        if (input.Length != _size || power.Length < BinCount)
        {
            throw new ArgumentException("Input must hold N samples and the output N/2 + 1 bins.");
        }
        Transform(input);
        var re = _re.AsSpan();
        var im = _im.AsSpan();
        var postCos = _postCos.AsSpan(0, _half);
        var postSin = _postSin.AsSpan(0, _half);
        // Split the packed half-size transform into the real spectrum: Z[k] = x_even + i x_odd.
        power[0] = Square(re[0] + im[0]);
        power[_half] = Square(re[0] - im[0]);
        int k = 1;
        if (Vector256.IsHardwareAccelerated && _half >= 16)
        {
            k = SplitVectors(power);
        }
        for (; k < re.Length; k++)
        {
            int j = _half - k;
            float evenRe = 0.5f * (re[k] + re[j]);
            float evenIm = 0.5f * (im[k] - im[j]);
            float oddRe = 0.5f * (im[k] + im[j]);
            float oddIm = -0.5f * (re[k] - re[j]);
            float c = postCos[k];
            float s = postSin[k];
            float xr = evenRe + (oddRe * c - oddIm * s);
            float xi = evenIm + (oddRe * s + oddIm * c);
            power[k] = xr * xr + xi * xi;
        }
    }

    private static float Square(float x) => x * x;

    /// <summary>
    /// The split step for k = 1 .. 8m, eight bins at a time; the mirrored bins N/2 - k are loaded
    /// as vectors and reversed. Returns the first k left for the scalar loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int SplitVectors(Span<float> power)
    {
        ref float re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref float im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref float postCos = ref MemoryMarshal.GetArrayDataReference(_postCos);
        ref float postSin = ref MemoryMarshal.GetArrayDataReference(_postSin);
        ref float output = ref MemoryMarshal.GetReference(power);
        var reverse = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
        var half = Vector256.Create(0.5f);
        int k = 1;
        // Mirrored loads start at N/2 - k - 7, which stays at 1 or above while k <= N/2 - 8.
        for (; k + 8 <= _half; k += 8)
        {
            nuint at = (nuint)k;
            nuint mirror = (nuint)(_half - k - 7);
            var reK = Vector256.LoadUnsafe(ref re, at);
            var imK = Vector256.LoadUnsafe(ref im, at);
            var reJ = Vector256.Shuffle(Vector256.LoadUnsafe(ref re, mirror), reverse);
            var imJ = Vector256.Shuffle(Vector256.LoadUnsafe(ref im, mirror), reverse);
            var evenRe = half * (reK + reJ);
            var evenIm = half * (imK - imJ);
            var oddRe = half * (imK + imJ);
            var oddIm = half * (reJ - reK);
            var c = Vector256.LoadUnsafe(ref postCos, at);
            var s = Vector256.LoadUnsafe(ref postSin, at);
            var xr = evenRe + (oddRe * c - oddIm * s);
            var xi = evenIm + (oddRe * s + oddIm * c);
            (xr * xr + xi * xi).StoreUnsafe(ref output, at);
        }
        return k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Transform(ReadOnlySpan<float> input)
    {
        var re = _re;
        var im = _im;
        int n = _half;
        if (n < 4)
        {
            var rev = _bitReverse;
            for (int i = 0; i < rev.Length; i++)
            {
                re[rev[i]] = input[2 * i];
                im[rev[i]] = input[2 * i + 1];
            }
            for (int i = 0; i < n; i += 2)
            {
                float ar = re[i], ai = im[i];
                re[i] = ar + re[i + 1]; im[i] = ai + im[i + 1];
                re[i + 1] = ar - re[i + 1]; im[i + 1] = ai - im[i + 1];
            }
            return;
        }
        FirstTwoStages(input);
        int width = Vector<float>.Count;
        for (int h = 4; h < n; h <<= 1)
        {
            if (h >= width)
            {
                VectorStage(h);
            }
            else if (h == 4 && Vector128.IsHardwareAccelerated)
            {
                FourWideStage();
            }
            else
            {
                ScalarStage(h);
            }
        }
    }

    /// <summary>
    /// Reads the input in bit-reversed order straight into the first two stages, fused as radix-4
    /// butterflies (twiddles 1 and -i).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FirstTwoStages(ReadOnlySpan<float> input)
    {
        var re = _re;
        var im = _im;
        var rev = _bitReverse;
        for (int i = 0; i + 3 < rev.Length; i += 4)
        {
            int pa = 2 * rev[i], pb = 2 * rev[i + 1], pc = 2 * rev[i + 2], pd = 2 * rev[i + 3];
            float ar = input[pa], ai = input[pa + 1];
            float br = input[pb], bi = input[pb + 1];
            float cr = input[pc], ci = input[pc + 1];
            float dr = input[pd], di = input[pd + 1];
            float s0r = ar + br, s0i = ai + bi;
            float d0r = ar - br, d0i = ai - bi;
            float s1r = cr + dr, s1i = ci + di;
            float d1r = cr - dr, d1i = ci - di;
            re[i] = s0r + s1r; im[i] = s0i + s1i;
            re[i + 2] = s0r - s1r; im[i + 2] = s0i - s1i;
            // d1 * (-i) = (d1i, -d1r)
            re[i + 1] = d0r + d1i; im[i + 1] = d0i - d1r;
            re[i + 3] = d0r - d1i; im[i + 3] = d0i + d1r;
        }
    }

    /// <summary>One radix-2 stage whose groups hold <paramref name="h"/> butterflies.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScalarStage(int h)
    {
        var re = _re;
        var im = _im;
        var twRe = _twiddleRe;
        var twIm = _twiddleIm;
        for (int start = 0; start < re.Length; start += 2 * h)
        {
            for (int k = 0; k < h; k++)
            {
                int a = start + k;
                int b = a + h;
                float c = twRe[h + k];
                float s = twIm[h + k];
                float br = re[b] * c - im[b] * s;
                float bi = re[b] * s + im[b] * c;
                re[b] = re[a] - br;
                im[b] = im[a] - bi;
                re[a] += br;
                im[a] += bi;
            }
        }
    }

    /// <summary>The stage with four butterflies per group, one 128-bit vector each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FourWideStage()
    {
        int n = _half;
        ref float re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref float im = ref MemoryMarshal.GetArrayDataReference(_im);
        var c = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_twiddleRe), 4);
        var s = Vector128.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(_twiddleIm), 4);
        for (int start = 0; start < n; start += 8)
        {
            nuint a = (nuint)start;
            nuint b = a + 4;
            var xr = Vector128.LoadUnsafe(ref re, b);
            var xi = Vector128.LoadUnsafe(ref im, b);
            var br = xr * c - xi * s;
            var bi = xr * s + xi * c;
            var ar = Vector128.LoadUnsafe(ref re, a);
            var ai = Vector128.LoadUnsafe(ref im, a);
            (ar - br).StoreUnsafe(ref re, b);
            (ai - bi).StoreUnsafe(ref im, b);
            (ar + br).StoreUnsafe(ref re, a);
            (ai + bi).StoreUnsafe(ref im, a);
        }
    }

    /// <summary>As <see cref="ScalarStage"/>, a vector of butterflies at a time (h is a multiple of the vector width).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VectorStage(int h)
    {
        int n = _half;
        int width = Vector<float>.Count;
        ref float re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref float im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref float twRe = ref MemoryMarshal.GetArrayDataReference(_twiddleRe);
        ref float twIm = ref MemoryMarshal.GetArrayDataReference(_twiddleIm);
        // Every index below stays under n: a + h + width <= start + 2h <= n, and twiddles h + k < 2h <= n.
        for (int start = 0; start < n; start += 2 * h)
        {
            for (int k = 0; k < h; k += width)
            {
                nuint a = (nuint)(start + k);
                nuint b = a + (nuint)h;
                var c = Vector.LoadUnsafe(ref twRe, (nuint)(h + k));
                var s = Vector.LoadUnsafe(ref twIm, (nuint)(h + k));
                var xr = Vector.LoadUnsafe(ref re, b);
                var xi = Vector.LoadUnsafe(ref im, b);
                var br = xr * c - xi * s;
                var bi = xr * s + xi * c;
                var ar = Vector.LoadUnsafe(ref re, a);
                var ai = Vector.LoadUnsafe(ref im, a);
                (ar - br).StoreUnsafe(ref re, b);
                (ai - bi).StoreUnsafe(ref im, b);
                (ar + br).StoreUnsafe(ref re, a);
                (ai + bi).StoreUnsafe(ref im, a);
            }
        }
    }
}
