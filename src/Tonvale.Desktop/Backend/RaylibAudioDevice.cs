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
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable, IReopenableDevice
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
    private readonly DeviceReopener? _reopener;
    private readonly string? _serverSocket;
    private readonly ILog _log;
    private readonly Func<double> _latency;
    private long _periodTicks;
    private bool _disposed;

    private string _name;
    private volatile string? _reopenedName;

    private RaylibAudioDevice(ILog log, string name, string? serverSocket)
    {
        _log = log;
        _name = name;
        _latency = () => LatencySeconds;
        _watch = new LostDeviceWatch(_failovers, () => new SilentAudioDevice(log), log, Stopwatch.Frequency);
        _serverSocket = serverSocket;
        if (serverSocket is not null)
            _reopener = new DeviceReopener(this, PulseSocket.Stamp(serverSocket), RunOnOwnThread, log, Stopwatch.Frequency);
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
        return new RaylibAudioDevice(log, name, ReopenableSocket(backend));
    }

    // Opening the device anew over a lost one is known to be sound on PulseAudio: the lost device's thread waits
    // on its dead server for good and touches nothing more (closing the device would wait for that thread, for
    // ever). Elsewhere a lost device stays silent to the end of the run, as before.
    private static string? ReopenableSocket(string? backend) =>
        OperatingSystem.IsLinux() && backend is not null && backend.Contains("PulseAudio", StringComparison.OrdinalIgnoreCase)
            ? PulseSocket.Locate(Environment.GetEnvironmentVariable)
            : null;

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
            long waits = voice.Feeder.BlockWaits;
            if (waits != voice.BlockWaitsLogged)
            {
                // Should never show in a normal play: the window is refilled well ahead of the voice.
                _log.Warning($"Audio: {voice.Clip?.Name} waited for a block of its samples ({waits} periods cut short so far)");
                voice.BlockWaitsLogged = waits;
            }
        }
        long now = Stopwatch.GetTimestamp();
        // While the device opens anew, every stream has been let go and every voice is on the silent clock: nothing
        // here calls raylib's audio until the open is over.
        _watch.Update(now, deviceHasAnswered: Volatile.Read(ref _periodTicks) > 0);
        _reopener?.Update(now, lost: Silent is not null);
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

    long IReopenableDevice.ServerStamp() => PulseSocket.Stamp(_serverSocket!);

    bool IReopenableDevice.ServerAnswers() => PulseSocket.Answers(_serverSocket!);

    void IReopenableDevice.DropStreams() => _watch.DropStreams();

    // On the device's own thread; raylib's audio is left alone by the frame loop meanwhile (see Update).
    bool IReopenableDevice.Open()
    {
        string? backend = null;
        RaylibLog.Hold();
        RaylibLog.ListenToInfo(line => backend ??= OutputDeviceName.BackendFromLog(line));
        // raylib does not look at the device it had: the lost one is left to its thread, and a new one made.
        Raylib.InitAudioDevice();
        RaylibLog.StopListening();
        // raylib still says it is ready after a failed open (the lost device never closed): its start-up line says more.
        bool open = backend is not null;
        RaylibLog.Release(pass: open);
        // Asked once the server has answered the open (a server held up meanwhile would leave the sink unnamed).
        if (open) _reopenedName = OutputDeviceName.Compose(backend, OutputDeviceName.AskDefaultSink());
        return open;
    }

    void IReopenableDevice.RestartStreams()
    {
        if (_reopenedName is { } name) _name = name;
        _log.Info($"Audio device open again: {_name}");
        _watch.Reopened();
    }

    private static void RunOnOwnThread(Action job) =>
        // Not a pool thread: an open can wait on a server that holds back its answer for as long as it likes.
        new Thread(() => job()) { IsBackground = true, Name = "Audio device open" }.Start();

    private void OnVoiceDisposed(StreamVoice voice)
    {
        _voices.Remove(voice);
        _failovers.RemoveAll(f => ReferenceEquals(f.Stream, voice));
    }
}
