using System.Runtime.CompilerServices;

namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Changes a stream's sample rate by a fixed rational ratio: every output sample is the input under
/// a windowed-sinc kernel centred on its own time (polyphase, one kernel per distinct phase), cut off
/// just under the lower of the two Nyquist frequencies. Output sample n lies at input time
/// n × inRate / outRate exactly, so nothing moves in time; the kernel's reach ahead is latency only.
/// Before the first input sample the stream counts as silent.
/// </summary>
internal sealed class RationalResampler
{
    private const int HalfTaps = 16;
    private const int Taps = 2 * HalfTaps;

    private readonly int _up;            // output samples per _down input samples
    private readonly int _down;
    private readonly float[] _kernels;   // _up rows of Taps weights, one row per phase
    private readonly float[] _buffer;
    private int _count;                  // samples held in _buffer
    private long _bufferStart;           // input index of _buffer[0]
    private long _next;                  // index of the next output sample

    public RationalResampler(int inRate, int outRate, int maxInput)
    {
        if (inRate <= 0 || outRate <= 0 || maxInput < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(inRate), "Rates and the block size must be positive.");
        }
        if (Phases(inRate, outRate) > MaxPhases)
        {
            throw new ArgumentOutOfRangeException(nameof(outRate), "The rate ratio needs too many kernel phases.");
        }
        int g = Gcd(inRate, outRate);
        _up = outRate / g;
        _down = inRate / g;
        // Cut-off in cycles per input sample, a little under the lower Nyquist frequency.
        double cutoff = 0.46 * Math.Min(inRate, outRate) / inRate;
        _kernels = new float[_up * Taps];
        for (int p = 0; p < _up; p++)
        {
            double fraction = p / (double)_up;
            double sum = 0;
            for (int j = 0; j < Taps; j++)
            {
                // Distance in input samples from the output's time to tap j.
                double t = fraction + HalfTaps - 1 - j;
                double x = 2 * cutoff * t;
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / HalfTaps);
                double w = Math.Abs(t) >= HalfTaps ? 0 : sinc * window;
                _kernels[p * Taps + j] = (float)w;
                sum += w;
            }
            // Each phase passes a constant exactly.
            for (int j = 0; j < Taps; j++)
            {
                _kernels[p * Taps + j] = (float)(_kernels[p * Taps + j] / sum);
            }
        }
        _buffer = new float[maxInput + 2 * Taps + 8];
        _bufferStart = -HalfTaps;
        _count = HalfTaps;
    }

    /// <summary>Most kernel phases a resampler is made with (a ratio of two odd rates can need tens of thousands).</summary>
    public const int MaxPhases = 4096;

    /// <summary>Kernel phases a ratio needs: the output rate over the two rates' greatest common divisor.</summary>
    public static int Phases(int inRate, int outRate) => outRate / Gcd(inRate, outRate);

    /// <summary>Most output samples one call can give for <paramref name="inputSamples"/> of input.</summary>
    public int MaxOutput(int inputSamples) => (int)(((long)inputSamples + Taps) * _up / _down) + 2;

    /// <summary>Input samples per output sample.</summary>
    public double InputPerOutput => _down / (double)_up;

    /// <summary>Output samples for <paramref name="inputSamples"/> of input, rounded up (the stream's length at the new rate).</summary>
    public long OutputLength(long inputSamples) => (inputSamples * _up + _down - 1) / _down;

    /// <summary>Takes the next input samples and writes every output sample they complete; returns how many.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Process(ReadOnlySpan<float> input, Span<float> output)
    {
        int written = 0;
        while (!input.IsEmpty)
        {
            int take = Math.Min(input.Length, _buffer.Length - _count);
            if (take == 0)
            {
                throw new ArgumentException("The output is too short for the input.", nameof(output));
            }
            input[..take].CopyTo(_buffer.AsSpan(_count));
            _count += take;
            input = input[take..];
            written += Produce(output[written..]);
        }
        return written;
    }

    /// <summary>At the end of the input: the output samples still waiting for the kernel's reach ahead.</summary>
    public int Flush(Span<float> output)
    {
        Span<float> silence = stackalloc float[HalfTaps + 1];
        return Process(silence, output);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Produce(Span<float> output)
    {
        int written = 0;
        long end = _bufferStart + _count;
        while (true)
        {
            long position = _next * _down;
            long baseIndex = position / _up;
            if (baseIndex + HalfTaps >= end || written >= output.Length)
            {
                break;
            }
            int phase = (int)(position - baseIndex * _up);
            int first = (int)(baseIndex - HalfTaps + 1 - _bufferStart);
            output[written++] = VectorMath.Dot(_buffer.AsSpan(first, Taps), _kernels.AsSpan(phase * Taps, Taps));
            _next++;
        }
        // Keep what the next output still reaches back to.
        long keepFrom = _next * _down / _up - HalfTaps + 1;
        int drop = (int)Math.Clamp(keepFrom - _bufferStart, 0, _count);
        if (drop > 0)
        {
            _buffer.AsSpan(drop, _count - drop).CopyTo(_buffer);
            _count -= drop;
            _bufferStart += drop;
        }
        return written;
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }
        return a;
    }
}
