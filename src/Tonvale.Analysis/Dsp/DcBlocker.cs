using System.Runtime.CompilerServices;

namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Takes out a constant offset (a recorder's or converter's DC): a one-pole high-pass at a third
/// of a hertz, far below the lowest band analysed and below where it would change a song's level.
/// With an offset, the silence before, between and after the music would never read as silence.
/// </summary>
internal sealed class DcBlocker
{
    private const double CornerHz = 0.3;
    private readonly float _pole;
    private float _lastIn;
    private float _lastOut;
    private bool _started;

    public DcBlocker(int sampleRate)
    {
        _pole = (float)Math.Exp(-2 * Math.PI * CornerHz / sampleRate);
    }

    /// <summary>Writes the input without its offset to <paramref name="output"/>; returns that part of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Apply(ReadOnlySpan<float> input, Span<float> output)
    {
        if (!_started && !input.IsEmpty)
        {
            // A file that starts at its offset starts silent, not with a step: the filter starts from
            // the first block's mean (for music without an offset, next to nothing).
            _lastIn = VectorMath.Sum(input) / input.Length;
            _started = true;
        }
        float lastIn = _lastIn;
        float lastOut = _lastOut;
        float pole = _pole;
        for (int i = 0; i < input.Length; i++)
        {
            float x = input[i];
            lastOut = x - lastIn + pole * lastOut;
            lastIn = x;
            output[i] = lastOut;
        }
        _lastIn = lastIn;
        _lastOut = lastOut;
        return output[..input.Length];
    }
}
