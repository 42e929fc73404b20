using System.Runtime.CompilerServices;

namespace Tonvale.Analysis.Onsets;

/// <summary>
/// Streaming peak picking of an onset curve: a frame is an onset when it is the maximum over
/// <c>preMax</c> frames before and <c>postMax</c> after, exceeds the mean of the <c>preAvg</c> frames
/// up to it by <c>threshold</c>, and lies more than <c>combine</c> frames after the previous onset.
/// Decisions come <see cref="Delay"/> frames after the frame they are about. An onset's position is
/// refined between frames by the parabola through the peak and its two neighbours, so its time is
/// not rounded to the frame grid.
/// </summary>
internal sealed class OnsetPeakPicker
{
    private readonly float[] _ring;
    private readonly int _mask;
    private readonly int _preMax;
    private readonly int _postMax;
    private readonly int _preAvg;
    private readonly float _threshold;
    private readonly int _combine;
    private long _frames;          // values pushed
    private long _lastOnset = long.MinValue / 2;
    private double _runningSum;    // sum of the last _preAvg values up to the candidate frame

    public OnsetPeakPicker(int preMax, int postMax, int preAvg, float threshold, int combine)
    {
        if (preMax < 0 || postMax < 0 || preAvg < 1 || combine < 0 || threshold < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(threshold), "Peak-picking windows and threshold must not be negative.");
        }
        _preMax = preMax;
        _postMax = postMax;
        _preAvg = preAvg;
        _threshold = threshold;
        _combine = combine;
        int size = 1;
        while (size < Math.Max(preMax, preAvg) + postMax + 2)
        {
            size <<= 1;
        }
        _ring = new float[size];
        _mask = size - 1;
    }

    /// <summary>Frames between a value arriving and the decision about it.</summary>
    public int Delay => _postMax;

    /// <summary>
    /// Pushes the curve value of the next frame; returns true with the onset's (fractional) frame
    /// and its strength when the frame <see cref="Delay"/> frames back is an onset.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Push(float value, out double onsetFrame, out float strength)
    {
        _ring[(int)(_frames & _mask)] = value;
        _frames++;
        long k = _frames - 1 - _postMax; // candidate frame, now with its whole look-ahead
        onsetFrame = k;
        strength = 0;
        if (k < 0)
        {
            return false;
        }
        float c = _ring[(int)(k & _mask)];
        _runningSum += c;
        if (k - _preAvg >= 0)
        {
            _runningSum -= _ring[(int)((k - _preAvg) & _mask)];
        }
        if (!Decide(k, c, out strength))
        {
            return false;
        }
        onsetFrame = k + PeakOffset(k, c);
        return true;
    }

    /// <summary>Decides the frames still waiting for look-ahead, treating the curve after the end as zero.</summary>
    public bool Flush(out double onsetFrame, out float strength)
    {
        return Push(0f, out onsetFrame, out strength);
    }

    /// <summary>Vertex of the parabola through frames k - 1, k and k + 1, relative to k (within ±½).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float PeakOffset(long k, float peak)
    {
        if (k < 1 || _postMax < 1)
        {
            return 0;
        }
        float before = _ring[(int)((k - 1) & _mask)];
        float after = _ring[(int)((k + 1) & _mask)];
        float curvature = before - 2 * peak + after;
        return curvature < 0 ? Math.Clamp(0.5f * (before - after) / curvature, -0.5f, 0.5f) : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Decide(long k, float c, out float strength)
    {
        strength = c;
        int avgCount = (int)Math.Min(_preAvg, k + 1);
        if (c < _runningSum / avgCount + _threshold)
        {
            return false;
        }
        for (long i = Math.Max(0, k - _preMax); i < k; i++)
        {
            if (_ring[(int)(i & _mask)] >= c)
            {
                return false;
            }
        }
        for (long i = k + 1; i <= k + _postMax; i++)
        {
            if (_ring[(int)(i & _mask)] > c)
            {
                return false;
            }
        }
        if (k - _lastOnset <= _combine)
        {
            return false;
        }
        _lastOnset = k;
        return true;
    }
}
