namespace Tonvale.Desktop.Backend;

/// <summary>
/// Durations of the latest frames in a ring allocated once, with the median frame rate and the frame rate of
/// the slowest 1 % of frames.
/// </summary>
public sealed class FrameStats
{
    private readonly float[] _times;
    private readonly float[] _scratch;
    private long _total;

    /// <param name="capacity">Frames kept; the default holds ten minutes at 60 fps.</param>
    public FrameStats(int capacity = 60 * 60 * 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _times = new float[capacity];
        _scratch = new float[capacity];
    }

    /// <summary>Frames recorded since the start or the last <see cref="Reset"/>, including those the ring dropped.</summary>
    public long TotalFrames => _total;

    /// <summary>Frames the ring holds now.</summary>
    public int Count => (int)Math.Min(_total, _times.Length);

    /// <summary>The latest frame's duration in seconds (0 before the first).</summary>
    public float Last => _total == 0 ? 0 : _times[(_total - 1) % _times.Length];

    public void Add(float seconds)
    {
        _times[_total % _times.Length] = seconds;
        _total++;
    }

    public void Reset() => _total = 0;

    /// <summary>Frame rate of the median frame time; 0 without frames.</summary>
    public float MedianFps => Rate(0.5);

    /// <summary>Frame rate at the 99th percentile of frame times (only 1 % of frames were slower).</summary>
    public float Percentile1Fps => Rate(0.99);

    /// <summary>The slowest frame the ring holds, in seconds (0 without frames).</summary>
    public float Max
    {
        get
        {
            float max = 0;
            for (int i = 0; i < Count; i++) max = Math.Max(max, _times[i]);
            return max;
        }
    }

    private float Rate(double quantile)
    {
        int n = Count;
        if (n == 0) return 0;
        Array.Copy(_times, _scratch, n);
        Array.Sort(_scratch, 0, n);
        float time = _scratch[Math.Min(n - 1, (int)(n * quantile))];
        return time > 0 ? 1f / time : 0;
    }
}
