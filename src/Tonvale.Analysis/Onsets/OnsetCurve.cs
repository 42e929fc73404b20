using System.Runtime.CompilerServices;
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Onsets;

/// <summary>
/// From frames of samples to SuperFlux onset-curve values: Hann window, power spectrum, magnitudes
/// (scaled to the level of a 2048-sample frame so thresholds do not depend on the frame size),
/// log filterbank, log(1 + x) compression, SuperFlux difference.
/// </summary>
internal sealed class OnsetCurve
{
    private const int ReferenceFrameSize = 2048;

    private readonly RealFft _fft;
    private readonly float[] _window;
    private readonly float[] _windowed;
    private readonly float[] _power;
    private readonly float[] _bands;
    private readonly LogFilterbank _filterbank;
    private readonly SuperFlux _flux;

    public OnsetCurve(int sampleRate, int frameSize, int hop, OnsetOptions options)
    {
        options.Validate();
        _fft = new RealFft(frameSize);
        _window = Windows.Hann(frameSize, (float)ReferenceFrameSize / frameSize);
        _windowed = new float[frameSize];
        _power = new float[_fft.BinCount];
        _filterbank = new LogFilterbank(frameSize, sampleRate, options.BandsPerOctave, options.MinHz, options.MaxHz);
        _bands = new float[_filterbank.BandCount];
        _flux = new SuperFlux(_filterbank.BandCount, SuperFlux.LagFor(frameSize, hop), options.MaxFilterBands);
        _lowBands = _filterbank.BandsBelow(options.BeatLowHz);
        _lowBoost = options.BeatLowBoost;
    }

    private readonly int _lowBands;
    private readonly float _lowBoost;

    /// <summary>
    /// Beat activation of the last frame: the same flux with the bass bands weighted up, since kick
    /// drums and bass notes mark the beat more often than the off-beat chords and cymbals do.
    /// </summary>
    public float BeatValue { get; private set; }

    public int Lag => _flux.Lag;

    /// <summary>The last frame's log-compressed bands.</summary>
    public ReadOnlySpan<float> LogBands => _bands;

    public int BandCount => _bands.Length;

    /// <summary>Number of bands whose centre lies below <paramref name="hz"/>.</summary>
    public int BandsBelow(float hz) => _filterbank.BandsBelow(hz);

    /// <summary>Mean square of the last frame's samples.</summary>
    public float Level { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ReadOnlySpan<float> frame)
    {
        Level = VectorMath.SumOfSquares(frame) / frame.Length;
        Windows.Multiply(frame, _window, _windowed);
        _fft.PowerSpectrum(_windowed, _power);
        VectorMath.Sqrt(_power);
        _filterbank.Apply(_power, _bands);
        VectorMath.Log10OnePlus(_bands);
        float flux = _flux.Next(_bands, _lowBands, out float low);
        BeatValue = flux + _lowBoost * low;
        return flux;
    }
}
