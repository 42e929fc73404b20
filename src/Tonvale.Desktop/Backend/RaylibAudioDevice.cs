using System.Diagnostics;
using Raylib_cs;
using Tonvale.Engine;
using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Sound through raylib's audio device: one stream per voice, filled from the clip on the audio thread.
/// </summary>
/// <remarks>
/// raylib does not pass on the latency the device reports, so it is estimated from the device period the
/// voices measure between two callbacks. On PulseAudio (the usual Linux output) the server reported 18.7 ms
/// of stream buffer and 5.6 ms of sink latency for an 18.8 ms period: the frames asked for in a callback are
/// heard about 1.3 periods later.
/// </remarks>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Device periods between a callback and the sound of its first frame.</summary>
    public const double LatencyPeriods = 1.3;

    /// <summary>Latency used until a period has been measured (miniaudio's default period is 10 ms).</summary>
    public const double DefaultLatencySeconds = 0.020;

    // Calls closer than this are pieces of one device period (raylib converts a period in small chunks).
    private static readonly long BurstGapTicks = Stopwatch.Frequency / 1000;

    private readonly List<StreamVoice> _voices = new();
    private readonly List<FailoverVoice> _failovers = new();
    private readonly LostDeviceWatch _watch;
    private readonly ILog _log;
    private readonly Func<double> _latency;
    private long _periodTicks;
    private bool _disposed;

    private readonly string _name;

    private RaylibAudioDevice(ILog log, string name)
    {
        _log = log;
        _name = name;
        _latency = () => LatencySeconds;
        _watch = new LostDeviceWatch(_failovers, () => new SilentAudioDevice(log), log, Stopwatch.Frequency);
    }

    private SilentAudioDevice? Silent => _watch.Silent;

    /// <summary>Opens the default output; null (with the audio device closed again) when there is none.</summary>
    public static RaylibAudioDevice? TryCreate(ILog log)
    {
        RaylibLog.Quiet();
        // Without a device raylib's own warning would say the same as the silent device's one line.
        RaylibLog.Hold();
        var sink = OutputDeviceName.AskDefaultSink();
        string? backend = null;
        RaylibLog.ListenToInfo(line => backend ??= OutputDeviceName.BackendFromLog(line));
        Raylib.InitAudioDevice();
        RaylibLog.StopListening();
        bool ready = Raylib.IsAudioDeviceReady();
        RaylibLog.Release(pass: ready);
        if (!ready) return null;
        string name = OutputDeviceName.Compose(backend, sink);
        log.Info($"Audio device open: {name}");
        return new RaylibAudioDevice(log, name);
    }

    /// <summary>False once the device has stopped answering and the voices went over to a silent clock.</summary>
    public bool IsAudible => Silent is null;

    /// <summary>The output opened at start; <see cref="IAudioDevice.NoDevice"/> once it has gone silent.</summary>
    public string DeviceName => Silent is null ? _name : IAudioDevice.NoDevice;

    /// <summary>The current estimate of the time from a frame's request to its sound, in seconds.</summary>
    public double LatencySeconds
    {
        get
        {
            long period = Volatile.Read(ref _periodTicks);
            return period > 0 ? LatencyPeriods * period / Stopwatch.Frequency : DefaultLatencySeconds;
        }
    }

    /// <summary>The device period last measured, in seconds (0 before any voice has played).</summary>
    public double PeriodSeconds => Volatile.Read(ref _periodTicks) / (double)Stopwatch.Frequency;

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var feeder = new StreamFeeder(BurstGapTicks);
        var voice = new StreamVoice(new RaylibStreamOutput(feeder), feeder, Stopwatch.GetTimestamp, Stopwatch.Frequency, _latency);
        voice.Disposed += OnVoiceDisposed;
        _voices.Add(voice);
        var failover = new FailoverVoice(voice);
        _failovers.Add(failover);
        if (Silent is not null) failover.MoveTo(Silent.CreateVoice());
        return failover;
    }

    public void Update()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            voice.Update();
            long period = voice.Feeder.PeriodTicks;
            if (period > 0) Volatile.Write(ref _periodTicks, period);
        }
        _watch.Update(Stopwatch.GetTimestamp(), deviceHasAnswered: Volatile.Read(ref _periodTicks) > 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Silent is not null)
        {
            // Closing streams or the device waits on the lost server for ever; the process is ending anyway.
            _log.Info("Audio device left open: it had stopped answering");
            return;
        }
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        _voices.Clear();
        Raylib.CloseAudioDevice();
        _log.Info("Audio device closed");
    }

    private void OnVoiceDisposed(StreamVoice voice)
    {
        _voices.Remove(voice);
        _failovers.RemoveAll(f => ReferenceEquals(f.Stream, voice));
    }
}
