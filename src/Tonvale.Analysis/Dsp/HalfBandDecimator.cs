namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Streaming 2:1 decimator with a symmetric half-band FIR. Output sample m is centred on input
/// sample 2m, so output times are exactly input times halved: the filter adds no delay to the
/// time stamps. Input before the start counts as silence.
/// </summary>
internal sealed class HalfBandDecimator
{
    private const int HalfLength = 15;   // taps at offsets -15 .. 15
    private const int BlockSize = 4096;

    private static readonly float[] s_oddTaps = DesignOddTaps(out s_centreTap);
    private static readonly float s_centreTap;

    private readonly float[] _buffer = new float[BlockSize + 2 * HalfLength + 2];
    private int _filled;          // samples held in _buffer
    private long _bufferStart;    // input index of _buffer[0]
    private long _nextOutput;     // index m of the next output sample

    public HalfBandDecimator()
    {
        _bufferStart = -HalfLength;
        _filled = HalfLength; // leading silence
    }

    /// <summary>
    /// Filters <paramref name="input"/> and writes the decimated samples to <paramref name="output"/>,
    /// returning how many were written. Output needs room for input.Length / 2 + 2 samples.
    /// </summary>
    public int Process(ReadOnlySpan<float> input, Span<float> output)
    {
        int written = 0;
        while (!input.IsEmpty)
        {
            int take = Math.Min(input.Length, _buffer.Length - _filled);
            input[..take].CopyTo(_buffer.AsSpan(_filled));
            _filled += take;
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

    private int Drain(Span<float> output)
    {
        var buf = _buffer;
        var taps = s_oddTaps;
        int written = 0;
        // Output m needs input 2m - 15 .. 2m + 15.
        while (true)
        {
            long centre = 2 * _nextOutput;
            int c = (int)(centre - _bufferStart);
            if (c + HalfLength >= _filled)
            {
                break;
            }
            float sum = s_centreTap * buf[c];
            for (int i = 0; i < taps.Length; i++)
            {
                int offset = 2 * i + 1;
                sum += taps[i] * (buf[c - offset] + buf[c + offset]);
            }
            output[written++] = sum;
            _nextOutput++;
        }
        // Keep only what the next outputs still need.
        long keepFrom = 2 * _nextOutput - HalfLength;
        int drop = (int)(keepFrom - _bufferStart);
        if (drop > 0)
        {
            int keep = _filled - drop;
            Array.Copy(buf, drop, buf, 0, keep);
            _filled = keep;
            _bufferStart = keepFrom;
        }
        return written;
    }

    /// <summary>Windowed-sinc half-band taps at odd offsets 1, 3, …, 15 (even offsets are zero).</summary>
    private static float[] DesignOddTaps(out float centre)
    {
        var taps = new float[(HalfLength + 1) / 2];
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
