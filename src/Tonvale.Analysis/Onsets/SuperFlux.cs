using System.Runtime.CompilerServices;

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
    private int _framesSeen;

    public SuperFlux(int bands, int lag, int maxFilterBands)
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
    /// the bands below <paramref name="lowBands"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ReadOnlySpan<float> logBands, int lowBands, out float lowFlux)
    {
        var slot = _history[_framesSeen % Lag];
        float flux = 0;
        lowFlux = 0;
        if (_framesSeen >= Lag)
        {
            for (int b = 0; b < _bands; b++)
            {
                float d = logBands[b] - slot[b];
                if (d > 0)
                {
                    flux += d;
                    if (b < lowBands)
                    {
                        lowFlux += d;
                    }
                }
            }
        }
        // Replace the oldest slot with this frame's maximum-filtered bands.
        int r = _maxFilterRadius;
        for (int b = 0; b < _bands; b++)
        {
            int lo = Math.Max(0, b - r);
            int hi = Math.Min(_bands - 1, b + r);
            float m = logBands[lo];
            for (int i = lo + 1; i <= hi; i++)
            {
                if (logBands[i] > m)
                {
                    m = logBands[i];
                }
            }
            _current[b] = m;
        }
        _current.CopyTo(slot, 0);
        _framesSeen++;
        return flux;
    }
}
