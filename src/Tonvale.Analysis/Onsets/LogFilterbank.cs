using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tonvale.Analysis.Onsets;

/// <summary>
/// Triangular filters on a logarithmic frequency axis (a given number of bands per octave, anchored
/// at 440 Hz) over the bins of a magnitude spectrum. Centre frequencies that fall on the same FFT bin
/// are merged, so low bands never repeat. Each filter's weights sum to one.
/// </summary>
internal sealed class LogFilterbank
{
    private readonly int[] _start;
    private readonly int[] _length;
    private readonly int[] _offset;
    private readonly float[] _weights;

    public LogFilterbank(int fftSize, int sampleRate, int bandsPerOctave, float minHz, float maxHz)
    {
        if (bandsPerOctave < 1 || minHz <= 0 || maxHz <= minHz)
        {
            throw new ArgumentOutOfRangeException(nameof(bandsPerOctave), "Need bands per octave >= 1 and 0 < min < max frequency.");
        }
        double binHz = (double)sampleRate / fftSize;
        int maxBin = fftSize / 2;
        maxHz = (float)Math.Min(maxHz, sampleRate / 2.0);
        var bins = new List<int>();
        int lowest = (int)Math.Floor(bandsPerOctave * Math.Log2(minHz / 440.0));
        int highest = (int)Math.Ceiling(bandsPerOctave * Math.Log2(maxHz / 440.0));
        for (int n = lowest; n <= highest; n++)
        {
            double hz = 440.0 * Math.Pow(2, (double)n / bandsPerOctave);
            if (hz < minHz || hz > maxHz)
            {
                continue;
            }
            int bin = Math.Min(maxBin, (int)Math.Round(hz / binHz));
            if (bins.Count == 0 || bins[^1] != bin)
            {
                bins.Add(bin);
            }
        }
        if (bins.Count < 3)
        {
            throw new ArgumentException("The frequency range covers fewer than three distinct FFT bins.");
        }
        int bands = bins.Count - 2;
        int binCount = maxBin + 1;
        int width = Vector<float>.Count;
        _start = new int[bands];
        _length = new int[bands];
        _offset = new int[bands];
        var weights = new List<float>();
        for (int b = 0; b < bands; b++)
        {
            int start = bins[b];
            int centre = bins[b + 1];
            int stop = bins[b + 2];
            _start[b] = start;
            _offset[b] = weights.Count;
            int first = weights.Count;
            for (int k = start; k < stop; k++)
            {
                // start < centre < stop, so the centre weight is 1 and the sum is positive
                float w = k <= centre
                    ? (float)(k - start) / (centre - start)
                    : (float)(stop - k) / (stop - centre);
                weights.Add(w);
            }
            float sum = 0;
            for (int i = first; i < weights.Count; i++)
            {
                sum += weights[i];
            }
            for (int i = first; i < weights.Count; i++)
            {
                weights[i] /= sum;
            }
            // Filters are padded with zero weights to whole vectors where the spectrum reaches, so
            // the short low ones take one vector step instead of a scalar loop.
            int padded = (stop - start + width - 1) / width * width;
            if (start + padded <= binCount)
            {
                while (weights.Count - first < padded)
                {
                    weights.Add(0);
                }
            }
            _length[b] = weights.Count - first;
        }
        _binCount = binCount;
        _weights = [.. weights];
        _centreHz = new float[bands];
        for (int b = 0; b < bands; b++)
        {
            _centreHz[b] = (float)(bins[b + 1] * binHz);
        }
    }

    private readonly float[] _centreHz;
    private readonly int _binCount;

    /// <summary>Number of bands whose centre lies below <paramref name="hz"/>.</summary>
    public int BandsBelow(float hz)
    {
        int n = 0;
        while (n < _centreHz.Length && _centreHz[n] < hz)
        {
            n++;
        }
        return n;
    }

    public int BandCount => _start.Length;

    /// <summary>Centre frequency of band <paramref name="band"/> in Hz.</summary>
    public float CentreHz(int band) => _centreHz[band];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(ReadOnlySpan<float> magnitude, Span<float> bands)
    {
        if (magnitude.Length < _binCount)
        {
            throw new ArgumentException("The spectrum is shorter than the filterbank's bins.", nameof(magnitude));
        }
        var weights = _weights;
        for (int b = 0; b < _start.Length; b++)
        {
            var w = weights.AsSpan(_offset[b], _length[b]);
            var m = magnitude.Slice(_start[b], _length[b]);
            // The high bands span many bins: those are summed a vector at a time.
            var vw = MemoryMarshal.Cast<float, Vector<float>>(w);
            var vm = MemoryMarshal.Cast<float, Vector<float>>(m);
            var vector = Vector<float>.Zero;
            for (int i = 0; i < vw.Length; i++)
            {
                vector += vw[i] * vm[i];
            }
            float sum = Vector.Sum(vector);
            for (int i = vw.Length * Vector<float>.Count; i < w.Length; i++)
            {
                sum += w[i] * m[i];
            }
            bands[b] = sum;
        }
    }
}
