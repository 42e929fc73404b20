using System.Diagnostics;
using System.Globalization;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.Backend.Bench;

/// <summary>
/// Drives a channel through pause, resume, seek, two pitches, stop and a play to the clip's end on a fixed
/// timetable, samples its position every frame and prints, for each step, how the position moved.
/// </summary>
internal sealed class TransportProbe : Component
{
    private const int MaxSamples = 60 * 60;

    // Wall second at which each step starts, what it does, and the rate its position should move at.
    private static readonly (double At, string Name, double Rate)[] Steps =
    [
        (0, "play", 1),
        (3, "pause", 0),
        (4, "unpause", 1),
        (6, "seek 5", 1),
        (8, "pitch 1.5", 1.5),
        (10, "pitch 1", 1),
        (11, "stop", 0),
        (11.5, "seek end-1.5 and play", 1),
        (14, "done", 0),
    ];

    private readonly double[] _wall = new double[MaxSamples];
    private readonly double[] _position = new double[MaxSamples];
    private readonly bool[] _playing = new bool[MaxSamples];
    private readonly int[] _stepStart = new int[Steps.Length];
    private int _samples;
    private int _step = -1;
    private long _startStamp;
    private AudioChannel _channel = null!;

    public AudioClip Clip = null!;

    protected override void Start()
    {
        _channel = SceneObject.AddComponent<AudioChannel>();
        _channel.Clip = Clip;
        _startStamp = Stopwatch.GetTimestamp();
    }

    protected override void Update()
    {
        double wall = Stopwatch.GetElapsedTime(_startStamp).TotalSeconds;
        while (_step + 1 < Steps.Length && wall >= Steps[_step + 1].At)
        {
            _step++;
            _stepStart[_step] = _samples;
            Apply(Steps[_step].Name);
        }
        if (_step == Steps.Length - 1)
        {
            Scene.Quit(0);
            return;
        }
        if (_samples == MaxSamples) return;
        _wall[_samples] = wall;
        _position[_samples] = _channel.Time;
        _playing[_samples] = _channel.IsPlaying;
        _samples++;
    }

    private void Apply(string step)
    {
        switch (step)
        {
            case "play": _channel.Play(); break;
            case "pause": _channel.Pause(); break;
            case "unpause": _channel.UnPause(); break;
            case "seek 5": _channel.Time = 5; break;
            case "pitch 1.5": _channel.Pitch = 1.5f; break;
            case "pitch 1": _channel.Pitch = 1; break;
            case "stop": _channel.Stop(); break;
            case "seek end-1.5 and play":
                _channel.Time = (float)(Clip.Length - 1.5);
                _channel.Play();
                break;
        }
    }

    /// <summary>For each step: the position when it began (the first sample, and the last of the step
    /// before), the rate over the step after its first 100 ms, backward steps, and how far one frame's step
    /// went beyond the wall clock times the rate (a jump) or fell short of it (a hold).</summary>
    public void Report(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"transport: clip_length={Clip.Length:0.000000}"));
        for (int s = 0; s < Steps.Length - 1; s++)
        {
            int from = _stepStart[s], to = s + 1 < Steps.Length ? _stepStart[s + 1] : _samples;
            if (to - from < 3) continue;
            double before = from > 0 ? _position[from - 1] : 0;
            var (rate, residual) = Fit(from, to, Steps[s].At + 0.1);
            int backwards = 0;
            double maxAhead = 0, maxHeld = 0;
            for (int i = from + 1; i < to; i++)
            {
                if (!_playing[i]) continue;
                double step = _position[i] - _position[i - 1];
                if (step < 0) backwards++;
                double excess = step - (_wall[i] - _wall[i - 1]) * Steps[s].Rate;
                maxAhead = Math.Max(maxAhead, excess);
                maxHeld = Math.Max(maxHeld, -excess);
            }
            int endedAt = -1;
            for (int i = from; i < to; i++)
                if (!_playing[i]) { endedAt = i; break; }
            string end = endedAt < 0 ? "" : string.Create(inv,
                $" not_playing_from={_wall[endedAt] - Steps[s].At:0.000}s_in position_then={_position[endedAt]:0.000000} position_before={(endedAt > from ? _position[endedAt - 1] : before):0.000000}");
            output.WriteLine(string.Create(inv,
                $"  {Steps[s].Name,-22} before={before:0.0000} first={_position[from]:0.0000} last={_position[to - 1]:0.0000} rate={rate:0.00000} (expected {Steps[s].Rate}) residual_max_ms={residual * 1000:0.00} backwards={backwards} max_jump_ms={maxAhead * 1000:0.00} max_hold_ms={maxHeld * 1000:0.00}{end}"));
        }
    }

    // Least-squares slope of position over wall time among the playing samples after a wall second,
    // and the largest distance from that line.
    private (double Slope, double MaxResidual) Fit(int from, int to, double after)
    {
        double sw = 0, sp = 0;
        int n = 0;
        for (int i = from; i < to; i++)
            if (_playing[i] && _wall[i] >= after) { sw += _wall[i]; sp += _position[i]; n++; }
        if (n < 3) return (0, 0);
        double mw = sw / n, mp = sp / n, sxy = 0, sxx = 0;
        for (int i = from; i < to; i++)
            if (_playing[i] && _wall[i] >= after) { sxy += (_wall[i] - mw) * (_position[i] - mp); sxx += (_wall[i] - mw) * (_wall[i] - mw); }
        double slope = sxx > 0 ? sxy / sxx : 0, max = 0;
        for (int i = from; i < to; i++)
            if (_playing[i] && _wall[i] >= after) max = Math.Max(max, Math.Abs(_position[i] - (mp + slope * (_wall[i] - mw))));
        return (slope, max);
    }
}
