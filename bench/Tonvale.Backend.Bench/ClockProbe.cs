/*
 * Measures how steadily the audio position follows real time, along with frame times and
 * main-thread allocations. Start begins playback and stamps the wall clock; each Update then
 * stores a pair of wall time and position, and Report fits a straight line through the pairs once
 * the run is over. Clip must be set before Start, and Host before the first frame that uses it.
 * The time limit ends the run; the end of the sound only sets Ended.
 */
using System.Diagnostics;
using System.Globalization;
using Tonvale.Desktop.Backend;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;

namespace Tonvale.Backend.Bench;

/// <summary>
/// Plays the clip and compares its heard position with the wall clock every frame; takes the screenshot and
/// quits after the set time.
/// </summary>
internal sealed class ClockProbe : Component
{
    /// <summary>
    /// Room for ten minutes at 60 frames a second. The arrays are allocated up front so that
    /// recording adds nothing to the allocation figures; once they are full, no more samples are
    /// stored.
    /// </summary>
    private const int MaxSamples = 60 * 600;
    private readonly double[] _wall = new double[MaxSamples];
    private readonly double[] _position = new double[MaxSamples];
    private int _samples;
    private long _playStamp;
    private AudioChannel _channel = null!;
    private int _backwards;
    private long _allocStart;
    private long _allocFrames;
    private long _allocLast;
    private int _allocatingFrames;
    private bool _fullscreenDone;
    private readonly FrameStats _phase = new(60 * 120);
    private double _lastWall = -1;
    private int _phaseWidth, _phaseHeight;
    private bool _phaseFullscreen;

    public AudioClip Clip = null!;
    public double Seconds = 10;
    public string? ScreenshotPath;
    /// <summary>
    /// Seconds of real time before the switch to full screen; a negative value leaves it off.
    /// </summary>
    public double FullscreenAt = -1;
    public RaylibHost Host = null!;
    public string? TracePath;

    /// <summary>Times the overlay made a new line of text (the bench's own allocations).</summary>
    public int OverlayRefreshes { get; set; }

    /// <summary>
    /// Position minus wall time in seconds, so it is negative while the sound runs behind.
    /// </summary>
    public double LastDrift { get; private set; }
    public bool Ended { get; private set; }

    protected override void Start()
    {
        _channel = SceneObject.AddComponent<AudioChannel>();
        _channel.Clip = Clip;
        _channel.Play();
        _playStamp = Stopwatch.GetTimestamp();
    }

    protected override void Update()
    {
        double wall = Stopwatch.GetElapsedTime(_playStamp).TotalSeconds;
        TrackPhase(wall);
        if (_channel.IsPlaying && _samples < MaxSamples)
        {
            double pos = _channel.Time;
            if (_samples > 0 && pos < _position[_samples - 1]) _backwards++;
            _wall[_samples] = wall;
            _position[_samples] = pos;
            _samples++;
            LastDrift = pos - wall;
        }
        else if (!_channel.IsPlaying && _samples > 0) Ended = true;

        // Allocations are counted over the steady part of the run.
        if (Clock.FrameCount == 120)
        {
            // Frame 120 only sets the baseline, and counting starts with the next one. Host.Stats
            // is reset here too, so frame times and allocations cover the same stretch.
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _allocLast = _allocStart;
            Host.Stats.Reset();
        }
        if (Clock.FrameCount > 120)
        {
            _allocFrames++;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (bytes != _allocLast) _allocatingFrames++;
            _allocLast = bytes;
        }

        if (ScreenshotPath is { } path && Clock.RealTime >= 2)
        {
            Host.RequestScreenshot(path);
            // Cleared so that the screenshot is requested once.
            ScreenshotPath = null;
        }
        if (FullscreenAt >= 0 && !_fullscreenDone && Clock.RealTime >= FullscreenAt)
        {
            _fullscreenDone = true;
            Host.ToggleFullscreen();
        }
        if (Clock.RealTime >= Seconds) Scene.Quit(0);
    }

    // Frame times are kept per window size, so a resize or a switch to full screen gets figures of its own.
    private void TrackPhase(double wall)
    {
        // Early frames are left out as start-up noise, but _lastWall still advances, so the first
        // interval added spans a single frame. The interval in which a size change is noticed
        // counts towards the old phase.
        if (_lastWall >= 0 && Clock.FrameCount > 30) _phase.Add((float)(wall - _lastWall));
        _lastWall = wall;
        var screen = Scene.Screen;
        if (screen.Width == _phaseWidth && screen.Height == _phaseHeight && screen.Fullscreen == _phaseFullscreen) return;
        // The first call always sees a change from the zero size, with nothing gathered to print.
        if (_phase.Count > 0) WritePhase(Console.Out);
        (_phaseWidth, _phaseHeight, _phaseFullscreen) = (screen.Width, screen.Height, screen.Fullscreen);
        _phase.Reset();
    }

    /// <summary>
    /// The slow-end frame rate is turned into milliseconds, so 50 fps prints 20.0; the floor avoids
    /// dividing by zero.
    /// </summary>
    private void WritePhase(TextWriter output) => output.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"phase {_phaseWidth}x{_phaseHeight} fullscreen={_phaseFullscreen}: frames={_phase.Count} fps_median={_phase.MedianFps:0.0} frame_ms_p99={1000 / Math.Max(1e-6, _phase.Percentile1Fps):0.0} frame_ms_max={1000 * _phase.Max:0.0}"));

    /// <summary>
    /// Must run on the thread that ran Update, because the allocation counter belongs to the
    /// current thread.
    /// </summary>
    public void Report(TextWriter output, FrameStats stats, IAudioDevice audio, int quads)
    {
        WritePhase(output);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        var inv = CultureInfo.InvariantCulture;
        if (TracePath is { } trace)
        {
            using var writer = new StreamWriter(trace);
            for (int i = 0; i < _samples; i++) writer.WriteLine(string.Create(inv, $"{_wall[i]:0.000000} {_position[i]:0.000000}"));
        }
        output.WriteLine(string.Create(inv, $"frames={stats.TotalFrames} quads={quads} fps_median={stats.MedianFps:0.0} fps_p1={stats.Percentile1Fps:0.0} frame_ms_p99={1000 / Math.Max(1e-6, stats.Percentile1Fps):0.0} frame_ms_max={1000 * stats.Max:0.0} screen={Scene.Screen.Width}x{Scene.Screen.Height} fullscreen={Scene.Screen.Fullscreen}"));
        // A run that ends by frame 120 has no counted frames and prints 0 instead of dividing by
        // zero.
        output.WriteLine(string.Create(inv, $"alloc_bytes_per_frame={(_allocFrames > 0 ? allocated / (double)_allocFrames : 0):0.0} (main thread, frames after the 120th) allocating_frames={_allocatingFrames} overlay_text_refreshes={OverlayRefreshes}"));
        if (audio is RaylibAudioDevice device)
            output.WriteLine(string.Create(inv, $"audio=device period_ms={device.PeriodSeconds * 1000:0.00} latency_ms={device.LatencySeconds * 1000:0.00}"));
        else
            output.WriteLine("audio=silent");
        if (_samples < 10)
        {
            output.WriteLine("clock: too few samples");
            return;
        }
        // Once the first sound is heard, position - wall should be a constant (the start-up delay).
        int first = 0;
        while (first < _samples && _position[first] <= 0) first++;
        // Samples before the position first leaves zero are skipped, since the flat stretch would
        // tilt the fitted line.
        int n = _samples - first;
        if (n < 10)
        {
            output.WriteLine("clock: the position never moved");
            return;
        }
        double mw = 0, mp = 0;
        for (int i = first; i < _samples; i++) { mw += _wall[i]; mp += _position[i]; }
        mw /= n; mp /= n;
        double sxy = 0, sxx = 0;
        for (int i = first; i < _samples; i++) { sxy += (_wall[i] - mw) * (_position[i] - mp); sxx += (_wall[i] - mw) * (_wall[i] - mw); }
        // Least-squares slope of position over wall time: 1 means equal speed, and 0.999 loses 1
        // ms each second.
        double slope = sxy / sxx;
        double maxResidual = 0, sumSq = 0;
        for (int i = first; i < _samples; i++)
        {
            // Distance from the fitted line, which takes out constant delay and rate and leaves
            // the jitter. With means 5 and 4.95 and slope 1, wall time 6 predicts 5.95, so a
            // position of 5.953 is 3 ms off.
            double r = _position[i] - (mp + slope * (_wall[i] - mw));
            maxResidual = Math.Max(maxResidual, Math.Abs(r));
            sumSq += r * r;
        }
        // If the first moving sample has wall 0.060 and position 0.010, the sound began 50 ms
        // after Play. The printed offset_ms has the opposite sign, being position minus wall.
        double startDelay = _wall[first] - _position[first];
        output.WriteLine(string.Create(inv,
            $"clock: first_sound_after_ms={startDelay * 1000:0.0} rate={slope:0.000000} offset_ms={(mp - mw) * 1000:0.0} residual_rms_ms={Math.Sqrt(sumSq / n) * 1000:0.00} residual_max_ms={maxResidual * 1000:0.00} backwards_steps={_backwards} samples={n} ended={Ended}"));
    }
}
