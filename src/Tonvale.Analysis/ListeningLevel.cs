using System.Runtime.CompilerServices;
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis;

/// <summary>
/// Brings a loud recording down to one listening level before it is analysed, so the same song
/// from a loud master and from a quieter one gives the same onsets and beats: the beat side's fixed
/// log compression and the silence levels of the stages then sit at the same place in its music.
/// </summary>
/// <remarks>
/// <para>
/// The level is the highest mean power over about 10 s of sound heard so far (digital silence left
/// out). The first seconds of sound are held back and measured before any of them is analysed, so
/// the opening, where the tempo and the beats' phase are first chosen, is heard at a settled gain
/// and not at one that moves while the mean settles. From then on the gain can only fall, slowly,
/// as louder music comes: a quiet verse or a fade keeps its dynamics, and a silent gap changes
/// nothing.
/// </para>
/// <para>
/// A recording quieter than the listening level is taken as it is unless raising is asked for
/// (<see cref="AnalyzerOptions.MaxLevelRaiseDb"/>): raised, its noise floor comes up with it, and
/// a hiss the silence level kept out would be heard as sound.
/// </para>
/// </remarks>
internal sealed class ListeningLevel
{
    private const double MeanSeconds = 10;
    private const double ChunkSeconds = 0.01;
    private const double SoundPower = 1e-10;     // -100 dB: quieter chunks are no sound to judge by

    private readonly double _target;             // mean power the loudest stretch is brought to
    private readonly float _minGain;
    private readonly float _maxGain;
    private readonly int _chunk;
    private readonly double _decay;
    private readonly float[] _held;
    private readonly float[] _out;
    private int _heldCount;
    private double _chunkSum;
    private int _chunkFill;
    private long _chunks;
    private double _mean;
    private double _loudest;
    private float _gain = 1;

    public ListeningLevel(int sampleRate, float levelDb, float maxCutDb, float maxRaiseDb, double lookAheadSeconds, int blockSize)
    {
        _target = Math.Pow(10, levelDb / 10);
        _maxGain = (float)Math.Pow(10, maxRaiseDb / 20);
        _minGain = (float)Math.Pow(10, -maxCutDb / 20);
        _chunk = Math.Max(1, (int)Math.Round(ChunkSeconds * sampleRate));
        _decay = Math.Exp(-ChunkSeconds / MeanSeconds);
        _held = new float[Math.Max(1, (int)Math.Round(lookAheadSeconds * sampleRate))];
        _out = new float[blockSize];
        Holding = lookAheadSeconds > 0;
    }

    /// <summary>Whether sound is still being held back to judge the level by.</summary>
    public bool Holding { get; private set; }

    /// <summary>The gain the latest samples were brought to the listening level by.</summary>
    public float Gain => _gain;

    public int HeldCount => Holding ? _heldCount : 0;

    public ReadOnlySpan<float> Held => _held.AsSpan(0, _heldCount);

    /// <summary>Holds as much of <paramref name="samples"/> as there is room for; returns how many.</summary>
    public int Hold(ReadOnlySpan<float> samples)
    {
        int take = Math.Min(samples.Length, _held.Length - _heldCount);
        samples[..take].CopyTo(_held.AsSpan(_heldCount));
        _heldCount += take;
        Measure(samples[..take]);
        if (_heldCount == _held.Length)
        {
            Holding = false;
        }
        return take;
    }

    /// <summary>Ends the holding (also at the end of a short input) and sets the gain from what was heard.</summary>
    public void StopHolding()
    {
        Holding = false;
        _gain = GainFor(_loudest);
    }

    /// <summary>The held samples at the gain they gave; the span is valid until the next call.</summary>
    public ReadOnlySpan<float> ApplyHeld(ReadOnlySpan<float> held)
    {
        var output = _out.AsSpan(0, held.Length);
        VectorMath.Scale(held, _gain, output);
        return output;
    }

    /// <summary>New samples, measured and brought to the listening level; the span is valid until the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Apply(ReadOnlySpan<float> samples)
    {
        var output = _out.AsSpan(0, samples.Length);
        int done = 0;
        while (done < samples.Length)
        {
            // Chunk by chunk, so the gain follows the level within a block.
            int take = Math.Min(samples.Length - done, _chunk - _chunkFill);
            var part = samples.Slice(done, take);
            Measure(part);
            _gain = Math.Min(_gain, GainFor(_loudest));
            VectorMath.Scale(part, _gain, output.Slice(done, take));
            done += take;
        }
        return output;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Measure(ReadOnlySpan<float> samples)
    {
        while (!samples.IsEmpty)
        {
            int take = Math.Min(samples.Length, _chunk - _chunkFill);
            _chunkSum += VectorMath.SumOfSquares(samples[..take]);
            _chunkFill += take;
            samples = samples[take..];
            if (_chunkFill < _chunk)
            {
                break;
            }
            double power = _chunkSum / _chunk;
            _chunkSum = 0;
            _chunkFill = 0;
            if (power >= SoundPower)
            {
                // A plain mean over the first seconds of sound, then a running one.
                double decay = Math.Min(_decay, 1 - 1.0 / ++_chunks);
                _mean = decay * _mean + (1 - decay) * power;
                _loudest = Math.Max(_loudest, _mean);
            }
        }
    }

    private float GainFor(double loudest) => loudest > 0 ? Math.Clamp((float)Math.Sqrt(_target / loudest), _minGain, _maxGain) : 1;
}
