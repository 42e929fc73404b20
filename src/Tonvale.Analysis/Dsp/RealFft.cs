namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Real FFT of a power-of-two size N, computed as a complex FFT of N/2 points with precomputed
/// twiddles and bit-reversal table. Not thread-safe: its scratch buffer is state.
/// </summary>
internal sealed class RealFft
{
    private readonly int _size;
    private readonly int _half;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly float[] _cos;      // twiddles of the N/2 complex FFT
    private readonly float[] _sin;
    private readonly float[] _postCos;  // twiddles of the real split step, k = 0 .. N/2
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
        _cos = new float[_half / 2];
        _sin = new float[_half / 2];
        for (int i = 0; i < _half / 2; i++)
        {
            double a = -2 * Math.PI * i / _half;
            _cos[i] = (float)Math.Cos(a);
            _sin[i] = (float)Math.Sin(a);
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
        int bits = System.Numerics.BitOperations.Log2((uint)_half);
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
    public void PowerSpectrum(ReadOnlySpan<float> input, Span<float> power)
    {
        if (input.Length != _size || power.Length < BinCount)
        {
            throw new ArgumentException("Input must hold N samples and the output N/2 + 1 bins.");
        }
        Transform(input);
        var re = _re;
        var im = _im;
        // Split the packed half-size transform into the real spectrum: Z[k] = x_even + i x_odd.
        power[0] = Square(re[0] + im[0]);
        power[_half] = Square(re[0] - im[0]);
        for (int k = 1; k < _half; k++)
        {
            int j = _half - k;
            float evenRe = 0.5f * (re[k] + re[j]);
            float evenIm = 0.5f * (im[k] - im[j]);
            float oddRe = 0.5f * (im[k] + im[j]);
            float oddIm = -0.5f * (re[k] - re[j]);
            float c = _postCos[k];
            float s = _postSin[k];
            float xr = evenRe + (oddRe * c - oddIm * s);
            float xi = evenIm + (oddRe * s + oddIm * c);
            power[k] = xr * xr + xi * xi;
        }
    }

    private static float Square(float x) => x * x;

    private void Transform(ReadOnlySpan<float> input)
    {
        var re = _re;
        var im = _im;
        var rev = _bitReverse;
        for (int i = 0; i < _half; i++)
        {
            int r = rev[i];
            re[r] = input[2 * i];
            im[r] = input[2 * i + 1];
        }
        // First two stages fused as radix-4 butterflies (twiddles 1 and -i).
        int n = _half;
        if (n >= 4)
        {
            for (int i = 0; i < n; i += 4)
            {
                float ar = re[i], ai = im[i];
                float br = re[i + 1], bi = im[i + 1];
                float cr = re[i + 2], ci = im[i + 2];
                float dr = re[i + 3], di = im[i + 3];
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
        else
        {
            for (int i = 0; i < n; i += 2)
            {
                float ar = re[i], ai = im[i];
                re[i] = ar + re[i + 1]; im[i] = ai + im[i + 1];
                re[i + 1] = ar - re[i + 1]; im[i + 1] = ai - im[i + 1];
            }
            return;
        }
        for (int size = 8; size <= n; size <<= 1)
        {
            int halfSize = size >> 1;
            int step = n / size;
            for (int start = 0; start < n; start += size)
            {
                for (int k = 0, t = 0; k < halfSize; k++, t += step)
                {
                    int a = start + k;
                    int b = a + halfSize;
                    float c = _cos[t];
                    float s = _sin[t];
                    float br = re[b] * c - im[b] * s;
                    float bi = re[b] * s + im[b] * c;
                    re[b] = re[a] - br;
                    im[b] = im[a] - bi;
                    re[a] += br;
                    im[a] += bi;
                }
            }
        }
    }
}
