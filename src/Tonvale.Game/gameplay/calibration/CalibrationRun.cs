namespace Tonvale.Game.Gameplay.Calibration;

/// <summary>Which delay a run measures: taps against heard clicks, or against silent flashes.</summary>
public enum CalibrationKind { Clicks, Flashes }

/// <summary>
/// One run of the tap test on its own clock (seconds from the run's start): a few pulses to listen to, then
/// the pulses to tap along with. Pulses are planned at a steady interval; a flash's real time is the moment
/// its frame was shown, so <see cref="MarkShown"/> moves it there.
/// </summary>
public sealed class CalibrationRun
{
    /// <summary>Pulses before the taps count, to catch the beat.</summary>
    public const int ListenPulses = 4;

    /// <summary>Pulses to tap along with.</summary>
    public const int TapPulses = 20;

    /// <summary>Seconds between pulses (100 a minute): a tap up to 300 ms late still finds its own pulse.</summary>
    public const double Interval = 0.6;

    /// <summary>The first pulse, after a moment of quiet.</summary>
    public const double FirstPulse = 1.0;

    private readonly double[] _pulses = new double[ListenPulses + TapPulses];
    private readonly bool[] _shown = new bool[ListenPulses + TapPulses];
    private readonly List<double> _taps = new();

    public CalibrationRun(CalibrationKind kind)
    {
        Kind = kind;
        for (int i = 0; i < _pulses.Length; i++) _pulses[i] = FirstPulse + i * Interval;
    }

    public CalibrationKind Kind { get; }

    /// <summary>Every pulse's time, the listening ones first.</summary>
    public IReadOnlyList<double> Pulses => _pulses;

    /// <summary>The run is over once the last pulse is this far behind.</summary>
    public double EndTime => _pulses[^1] + Interval;

    /// <summary>Taps counted so far.</summary>
    public int TapCount => _taps.Count;

    /// <summary>Pulses that have sounded (or flashed), from 0.</summary>
    public int PulsesPassed(double now)
    {
        int n = 0;
        while (n < _pulses.Length && _pulses[n] <= now) n++;
        return n;
    }

    /// <summary>Still in the pulses to listen to.</summary>
    public bool IsListening(double now) => now < TapsCountFrom;

    /// <summary>How far the tapping part has gone, 0 to 1.</summary>
    public float Progress(double now) => Math.Clamp((PulsesPassed(now) - ListenPulses) / (float)TapPulses, 0f, 1f);

    public bool IsOver(double now) => now >= EndTime;

    /// <summary>Taps from half an interval before the first counted pulse on are counted.</summary>
    private double TapsCountFrom => _pulses[ListenPulses] - Interval / 2;

    public void AddTap(double time)
    {
        if (double.IsFinite(time) && time >= TapsCountFrom && time < EndTime) _taps.Add(time);
    }

    /// <summary>Should a flash show at <paramref name="now"/>: within <paramref name="seconds"/> after a pulse.</summary>
    public int FlashAt(double now, double seconds)
    {
        int passed = PulsesPassed(now);
        return passed > 0 && now - _pulses[passed - 1] < seconds ? passed - 1 : -1;
    }

    /// <summary>Pulse <paramref name="index"/> is on screen in the frame of <paramref name="time"/>; true the first time.</summary>
    public bool MarkShown(int index, double time)
    {
        if ((uint)index >= (uint)_pulses.Length || _shown[index]) return false;
        _shown[index] = true;
        _pulses[index] = time;
        return true;
    }

    /// <summary>The offset the taps tell, against the pulses that counted.</summary>
    public TapEstimate Estimate() => TapOffsetEstimator.Estimate(new ArraySegment<double>(_pulses, ListenPulses, TapPulses), _taps);
}
