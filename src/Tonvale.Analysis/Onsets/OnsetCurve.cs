using System.Runtime.CompilerServices;
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Onsets;

/// <summary>
/// From frames of samples to SuperFlux onset-curve values: Hann window, power spectrum, magnitudes
/// (scaled to the level of a 2048-sample frame so thresholds do not depend on the frame size),
/// log filterbank, log compression, SuperFlux difference.
/// </summary>
/// <remarks>
/// Two curves come out of the same bands. The onset curve compresses each band relative to the
/// music's level, log(1 + c × band / level), so nearly every audible band counts by its ratio to the
/// frame before: quiet hi-hats under a loud mix, or attacks over noise or a reverb tail, count by
/// how much they rise rather than by how loud they are, and a quietly mastered song gives the same
/// onsets as a loud one. The level a frame is compressed against includes the
/// <see cref="OnsetDelay"/> frames after it: an attack out of silence then meets the level of the
/// attack itself, not the silence before it, so the first sliver of it entering the window does
/// not already count in full (which would put onsets after a silence early). The band differences
/// above 1 kHz are weighted up with frequency, as high-frequency-content detectors do, since
/// attacks carry energy up there while tails mostly do not; the bands below keep their full weight
/// so a bass note or a kick without a click still counts. The beat activation keeps the
/// fixed log(1 + band) scale of the current frame, weighted towards the bass. Where the audio is
/// quieter than the silence level, as in a hiss before a song or the end of a fade, the onset curve
/// is zero, since compressed against the music's level that noise would count like music.
/// </remarks>
internal sealed class OnsetCurve
{
    private const int ReferenceFrameSize = 2048;

    /// <summary>
    /// Lowest music level the onset compression follows (mean band magnitude; music sits at 1 to
    /// 10), so near-silence is not blown up to the scale of music.
    /// </summary>
    private const float LevelFloor = 0.03f;

    /// <summary>Frames of look-ahead of the music level (30 ms at 100 frames per second).</summary>
    public const int OnsetDelay = 3;

    /// <summary>Frames held: the one decided and its look-ahead (a power of two, for the ring index).</summary>
    private const int PendingFrames = OnsetDelay + 1;

    private readonly RealFft _fft;
    private readonly float[] _window;
    private readonly float[] _windowed;
    private readonly float[] _power;
    private readonly float[] _bands;
    private readonly LogFilterbank _filterbank;
    private readonly SuperFlux _flux;
    private readonly int _lowBands;
    private readonly float _lowBoost;
    private readonly bool _beatValue;

    private readonly float[][] _pending;   // linear bands of the last OnsetDelay + 1 frames (ring)
    private readonly float[] _pendingLevel; // and their mean squares
    private readonly float _silenceLevel;
    private readonly float[] _onsetBands;
    private readonly SuperFlux _onsetFlux;
    private readonly float _compression;
    private readonly float _levelRelease;
    private float _musicLevel;
    private long _framesIn;
    private long _onsetFramesOut;

    /// <param name="beatValue">Whether <see cref="BeatValue"/> is wanted; when the beat side reads <see cref="LogBands"/> only, its flux is not worked out.</param>
    public OnsetCurve(int sampleRate, int frameSize, int hop, OnsetOptions options, bool beatValue = true)
    {
        _beatValue = beatValue;
        options.Validate();
        _fft = new RealFft(frameSize);
        _window = Windows.Hann(frameSize, (float)ReferenceFrameSize / frameSize);
        _windowed = new float[frameSize];
        _power = new float[_fft.BinCount];
        _filterbank = new LogFilterbank(frameSize, sampleRate, options.BandsPerOctave, options.MinHz, options.MaxHz);
        int bands = _filterbank.BandCount;
        _bands = new float[bands];
        int lag = SuperFlux.LagFor(frameSize, hop);
        _flux = new SuperFlux(bands, lag, options.MaxFilterBands);
        _lowBands = _filterbank.BandsBelow(options.BeatLowHz);
        _lowBoost = options.BeatLowBoost;

        _pending = new float[PendingFrames][];
        for (int i = 0; i < _pending.Length; i++)
        {
            _pending[i] = new float[bands];
        }
        _pendingLevel = new float[PendingFrames];
        _silenceLevel = (float)Math.Pow(10, options.SilenceDb / 10);
        _onsetBands = new float[bands];
        var weights = new float[bands];
        for (int b = 0; b < bands; b++)
        {
            weights[b] = MathF.Max(1, MathF.Pow(_filterbank.CentreHz(b) / 1000f, options.TrebleTilt));
        }
        _onsetFlux = new SuperFlux(bands, lag, options.MaxFilterBands, weights);
        _compression = options.Compression;
        _levelRelease = (float)Math.Min(1, hop / (options.LevelSeconds * sampleRate));
    }

    /// <summary>
    /// Beat activation of the last frame: the same flux with the bass bands weighted up, since kick
    /// drums and bass notes mark the beat more often than the off-beat chords and cymbals do.
    /// </summary>
    public float BeatValue { get; private set; }

    public int Lag => _flux.Lag;

    /// <summary>The last frame's log-compressed bands, log10(1 + band), as the beat activation sees them.</summary>
    public ReadOnlySpan<float> LogBands => _bands;

    /// <summary>The last frame's magnitude spectrum.</summary>
    internal ReadOnlySpan<float> Magnitudes => _power;

    public int BandCount => _bands.Length;

    /// <summary>Number of bands whose centre lies below <paramref name="hz"/>.</summary>
    public int BandsBelow(float hz) => _filterbank.BandsBelow(hz);

    /// <summary>Mean square of the last frame's samples.</summary>
    public float Level { get; private set; }

    /// <summary>
    /// Takes the next frame. Returns the onset-curve value of the frame <see cref="OnsetDelay"/>
    /// frames back, with <paramref name="ready"/> false while fewer frames have come in; the beat
    /// activation and <see cref="Level"/> are those of this frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ReadOnlySpan<float> frame, out bool ready)
    {
        Level = Windows.MultiplyAndSumSquares(frame, _window, _windowed) / frame.Length;
        _fft.PowerSpectrum(_windowed, _power);
        VectorMath.Sqrt(_power);
        _filterbank.Apply(_power, _bands);

        // The level rises at once and falls slowly.
        int slot = (int)_framesIn & (PendingFrames - 1);
        _bands.CopyTo(_pending[slot], 0);
        _pendingLevel[slot] = Level;
        _framesIn++;
        float mean = VectorMath.Sum(_bands) / _bands.Length;
        _musicLevel = Math.Max(mean, _musicLevel + _levelRelease * (mean - _musicLevel));
        ready = _framesIn > OnsetDelay;
        float onset = ready ? NextOnset() : 0;

        VectorMath.Log10OnePlus(_bands);
        if (_beatValue)
        {
            float flux = _flux.Next(_bands, _lowBands, out float low);
            BeatValue = flux + _lowBoost * low;
        }
        return onset;
    }

    /// <summary>At the end of the input: the onset-curve value of the next frame still held back, if any.</summary>
    public bool FlushOnset(out float value)
    {
        value = 0;
        if (_onsetFramesOut >= _framesIn)
        {
            return false;
        }
        value = NextOnset();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float NextOnset()
    {
        int slot = (int)_onsetFramesOut & (PendingFrames - 1);
        _onsetFramesOut++;
        VectorMath.Log10OnePlus(_pending[slot], _compression / Math.Max(_musicLevel, LevelFloor), _onsetBands);
        float value = _onsetFlux.Next(_onsetBands);
        // Nothing starts in silence.
        return _pendingLevel[slot] < _silenceLevel ? 0 : value;
    }
}
