using System.Runtime.CompilerServices;
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Chroma;

/// <summary>
/// Finds stretches in which one pitch class clearly dominates. Each frame's spectrum is folded onto
/// the twelve pitch classes (bins weighted by how close they lie to a semitone), normalised to unit
/// length and smoothed over a few frames; a frame counts for its strongest class when the runner-up
/// stays well below it and the class stands well above the mean of all twelve. Runs of frames for
/// one class become features; long runs are cut so that no feature stays undecided for long.
/// The input is first halved in rate for as long as the highest chroma frequency stays in the
/// decimator's pass band, so the same frequency resolution costs a smaller transform.
/// </summary>
internal sealed class ChromaTracker
{
    private const int Classes = 12;

    private const int ChunkSize = 4096;
    /// <summary>Highest frequency, as a fraction of the rate after halving, the decimator passes within 4 %.</summary>
    private const double PassBand = 0.4;

    private readonly HalfBandDecimator[] _decimators;
    private readonly float[] _decimatedA = new float[ChunkSize / 2 + 64];
    private readonly float[] _decimatedB = new float[ChunkSize / 2 + 64];
    private long _decimatedLength;
    private readonly Framer _framer;
    private readonly float[] _window;
    private readonly float[] _windowed;
    private readonly float[] _power;
    private readonly RealFft _fft;
    private readonly int _firstBin;
    private readonly int[] _binClass;
    private readonly float[] _binWeight;
    private readonly float[] _chroma = new float[Classes];
    private readonly float[] _history;     // ring of the last _smoothFrames unit chroma vectors
    private readonly bool[] _silent;
    private readonly float[] _sum = new float[Classes];
    private readonly int _smoothFrames;
    private readonly double _frameSeconds;
    private readonly float _silencePower;
    private readonly float _maxRunnerUp;
    private readonly float _minPeakToMean;
    private readonly int _minSpanFrames;
    private readonly int _maxSpanFrames;
    private readonly FeatureTrack<ChromaFeature> _output;
    private long _frames;                  // frames taken from the framer
    private int _runClass = -1;
    private long _runStart;
    private int _runLength;
    private double _runStrength;

    public ChromaTracker(double sampleRate, ChromaOptions options, FeatureTrack<ChromaFeature> output)
    {
        options.Validate();
        _output = output;
        int stages = 0;
        while (options.MaxHz <= PassBand * sampleRate / 2 && sampleRate / 2 >= 8000)
        {
            sampleRate /= 2;
            stages++;
        }
        _decimators = new HalfBandDecimator[stages];
        for (int i = 0; i < stages; i++)
        {
            _decimators[i] = new HalfBandDecimator();
        }
        int size = Windows.PowerOfTwoNear(options.FrameSeconds * sampleRate);
        int hop = Math.Max(1, (int)Math.Round(sampleRate / options.FramesPerSecond));
        _framer = new Framer(size, Math.Min(hop, size));
        _frameSeconds = _framer.Hop / sampleRate;
        _window = Windows.Hann(size);
        _windowed = new float[size];
        _fft = new RealFft(size);
        _power = new float[_fft.BinCount];
        double binHz = sampleRate / size;
        _firstBin = Math.Max(1, (int)Math.Ceiling(options.MinHz / binHz));
        int lastBin = Math.Min(_fft.BinCount - 1, (int)Math.Floor(Math.Min(options.MaxHz, sampleRate / 2) / binHz));
        int bins = Math.Max(0, lastBin - _firstBin + 1);
        _binClass = new int[bins];
        _binWeight = new float[bins];
        for (int i = 0; i < bins; i++)
        {
            double midi = 69 + 12 * Math.Log2((_firstBin + i) * binHz / 440.0);
            double nearest = Math.Round(midi);
            double off = midi - nearest;
            _binClass[i] = ((int)nearest % Classes + Classes) % Classes;
            double c = Math.Cos(Math.PI * off);
            _binWeight[i] = (float)(c * c);
        }
        _smoothFrames = Math.Max(1, (int)Math.Round(options.SmoothSeconds / _frameSeconds));
        _history = new float[_smoothFrames * Classes];
        _silent = new bool[_smoothFrames];
        // Mean square of a Hann-windowed frame at the silence level, as the power spectrum sums it.
        double rms = Math.Pow(10, options.SilenceDb / 20);
        _silencePower = (float)(rms * rms * size * size * 0.375 / 2);
        _maxRunnerUp = options.MaxRunnerUp;
        _minPeakToMean = options.MinPeakToMean;
        _minSpanFrames = Math.Max(1, (int)Math.Round(options.MinSpanSeconds / _frameSeconds));
        _maxSpanFrames = Math.Max(_minSpanFrames, (int)Math.Round(options.MaxSpanSeconds / _frameSeconds));
    }

    /// <summary>Seconds added to the times handed out: the input left out before the first sample taken.</summary>
    public double TimeOffset { get; set; }

    /// <summary>Seconds (of the samples taken) up to which every chroma feature has been handed out.</summary>
    public double FinalSeconds
    {
        get
        {
            long decided = _frames - _smoothFrames / 2;
            long first = _runClass >= 0 ? Math.Min(_runStart, decided) : decided;
            return Math.Max(0, (first - 0.5) * _frameSeconds);
        }
    }

    /// <summary>Takes the next analysis samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> samples)
    {
        if (_decimators.Length == 0)
        {
            Feed(samples);
            return;
        }
        while (!samples.IsEmpty)
        {
            int take = Math.Min(samples.Length, ChunkSize);
            Feed(Decimate(samples[..take], flush: false));
            samples = samples[take..];
        }
    }

    /// <summary>Ends the input, <paramref name="streamLength"/> samples at the analysis rate: analyses the frames still pending and hands out the open run.</summary>
    public void Complete(long streamLength)
    {
        if (_decimators.Length > 0)
        {
            // The filters' tails run past the end; the stream keeps the decimated length of the input.
            long expected = (streamLength + (1L << _decimators.Length) - 1) >> _decimators.Length;
            var tail = Decimate([], flush: true);
            long extra = Math.Max(0, _decimatedLength - expected);
            Feed(tail[..(int)Math.Max(0, tail.Length - extra)]);
            streamLength = expected;
        }
        while (_framer.PadForFlush(streamLength))
        {
            TakeFrames();
        }
        EndRun();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ReadOnlySpan<float> Decimate(ReadOnlySpan<float> input, bool flush)
    {
        ReadOnlySpan<float> signal = input;
        var target = _decimatedA;
        var spare = _decimatedB;
        foreach (var decimator in _decimators)
        {
            int n = decimator.Process(signal, target);
            if (flush)
            {
                n += decimator.Flush(target.AsSpan(n));
            }
            signal = target.AsSpan(0, n);
            (target, spare) = (spare, target);
        }
        _decimatedLength += signal.Length;
        return signal;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Feed(ReadOnlySpan<float> samples)
    {
        while (!samples.IsEmpty)
        {
            int taken = _framer.Write(samples);
            samples = samples[taken..];
            TakeFrames();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeFrames()
    {
        while (_framer.TryTakeFrame(out var frame))
        {
            AddFrame(frame);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddFrame(ReadOnlySpan<float> frame)
    {
        Windows.Multiply(frame, _window, _windowed);
        _fft.PowerSpectrum(_windowed, _power);
        Array.Clear(_chroma);
        float total = 0;
        var power = _power.AsSpan(_firstBin, _binClass.Length);
        for (int i = 0; i < power.Length; i++)
        {
            total += power[i];
            _chroma[_binClass[i]] += _binWeight[i] * MathF.Sqrt(power[i]);
        }
        int slot = (int)(_frames % _smoothFrames);
        var stored = _history.AsSpan(slot * Classes, Classes);
        for (int c = 0; c < Classes; c++)
        {
            _sum[c] -= stored[c];
        }
        bool silent = total < _silencePower;
        float norm = 0;
        for (int c = 0; c < Classes; c++)
        {
            norm += _chroma[c] * _chroma[c];
        }
        norm = silent || norm <= 0 ? 0 : 1 / MathF.Sqrt(norm);
        for (int c = 0; c < Classes; c++)
        {
            stored[c] = _chroma[c] * norm;
            _sum[c] += stored[c];
        }
        _silent[slot] = silent;
        _frames++;
        // The smoothed value belongs to the middle frame of the window.
        long centre = _frames - 1 - _smoothFrames / 2;
        if (centre >= 0)
        {
            Decide(centre, _silent[(int)(centre % _smoothFrames)]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Decide(long frame, bool silent)
    {
        int best = -1;
        float top = 0;
        float second = 0;
        float sum = 0;
        for (int c = 0; c < Classes; c++)
        {
            float v = _sum[c];
            sum += v;
            if (v > top)
            {
                second = top;
                top = v;
                best = c;
            }
            else if (v > second)
            {
                second = v;
            }
        }
        bool dominant = !silent && best >= 0 && second <= _maxRunnerUp * top && top * Classes >= _minPeakToMean * sum;
        int cls = dominant ? best : -1;
        if (cls != _runClass || _runLength >= _maxSpanFrames)
        {
            EndRun();
            if (cls >= 0)
            {
                _runClass = cls;
                _runStart = frame;
            }
        }
        if (_runClass >= 0)
        {
            _runLength++;
            _runStrength += top / _smoothFrames;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EndRun()
    {
        if (_runClass >= 0 && _runLength >= _minSpanFrames)
        {
            double start = Math.Max(0, (_runStart - 0.5) * _frameSeconds);
            double end = (_runStart + _runLength - 0.5) * _frameSeconds;
            _output.Add(new ChromaFeature((float)(start + TimeOffset), (float)(end - start), _runClass, (float)(_runStrength / _runLength)));
        }
        _runClass = -1;
        _runLength = 0;
        _runStrength = 0;
    }
}
