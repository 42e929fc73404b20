using Tonvale.Engine;

namespace Tonvale.Desktop.Backend;

/// <summary>The sound output as <see cref="DeviceReopener"/> sees it.</summary>
internal interface IReopenableDevice
{
    /// <summary>Main thread, cheap: which sound server is there now (0 for none); a server started anew has
    /// another stamp than the one before it.</summary>
    long ServerStamp();

    /// <summary>Main thread: whether the server takes a connection right away.</summary>
    bool ServerAnswers();

    /// <summary>Main thread: the streams go with the lost device, before it is opened anew.</summary>
    void DropStreams();

    /// <summary>Off the frame: opens the device anew; may wait as long as the server holds back its answer.</summary>
    bool Open();

    /// <summary>Main thread, after <see cref="Open"/> succeeded: the playing voices' streams are made again.</summary>
    void RestartStreams();
}

/// <summary>
/// While the audio device is lost, opens it anew once a sound server is back. raylib keeps its connection to
/// the server it opened on, so when that server dies the device stays dead, even after a new server starts.
/// Every <see cref="LookSeconds"/> a cheap look tells whether a server other than the device's own is there and
/// takes connections; only then is the device opened again, on a thread of its own (opening waits for as long as
/// a server holds back its answer, and the frames must not). The device's own server coming back from a stall
/// needs none of this: the lost-device watch sees its requests again.
/// </summary>
/// <remarks>A failed open is tried again every <see cref="RetrySeconds"/>; the log gets one line per change
/// (a new server seen, open again, could not open), never one per look.</remarks>
internal sealed class DeviceReopener
{
    public const double LookSeconds = 2.0;
    public const double RetrySeconds = 10.0;

    private const int Pending = 0, Opened = 1, Failed = 2;

    private readonly IReopenableDevice _device;
    private readonly Action<Action> _runOffFrame;
    private readonly ILog _log;
    private readonly long _ticksPerSecond;
    private long _deviceStamp;
    private long _nextLook;
    private long _failedStamp;
    private long _retryAt;
    private long _openingStamp;
    private bool _opening;
    private int _outcome;

    /// <param name="deviceStamp">The <see cref="IReopenableDevice.ServerStamp"/> of the server the device opened on.</param>
    /// <param name="runOffFrame">Runs the open away from the frame loop (a thread of its own; tests run it when they like).</param>
    public DeviceReopener(IReopenableDevice device, long deviceStamp, Action<Action> runOffFrame, ILog log, long ticksPerSecond)
    {
        _device = device;
        _deviceStamp = deviceStamp;
        _runOffFrame = runOffFrame;
        _log = log;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>True while an open runs: nothing else may call the sound library meanwhile.</summary>
    public bool Opening => _opening;

    /// <summary>Main thread, once a frame. <paramref name="lost"/>: the voices are on the silent clock.</summary>
    public void Update(long now, bool lost)
    {
        if (_opening)
        {
            Collect(now);
            return;
        }
        if (!lost || now < _nextLook) return;
        _nextLook = now + (long)(LookSeconds * _ticksPerSecond);
        long stamp = _device.ServerStamp();
        // No server, or still the device's own (stalled, or its socket left behind): nothing to open on.
        if (stamp == 0 || stamp == _deviceStamp) return;
        bool retry = stamp == _failedStamp;
        if (retry && now < _retryAt) return;
        if (!_device.ServerAnswers()) return;
        if (!retry) _log.Info("A sound server is there again: opening the audio device anew");
        Start(stamp);
    }

    private void Start(long stamp)
    {
        _device.DropStreams();
        _opening = true;
        _openingStamp = stamp;
        Volatile.Write(ref _outcome, Pending);
        _runOffFrame(() =>
        {
            bool open;
            try
            {
                open = _device.Open();
            }
            catch (Exception)
            {
                open = false;
            }
            Volatile.Write(ref _outcome, open ? Opened : Failed);
        });
    }

    private void Collect(long now)
    {
        int outcome = Volatile.Read(ref _outcome);
        if (outcome == Pending) return;
        _opening = false;
        if (outcome == Opened)
        {
            _deviceStamp = _openingStamp;
            _failedStamp = 0;
            _device.RestartStreams();
            return;
        }
        if (_failedStamp != _openingStamp)
            _log.Warning($"The audio device could not be opened again: trying every {RetrySeconds:0} s");
        _failedStamp = _openingStamp;
        _retryAt = now + (long)(RetrySeconds * _ticksPerSecond);
    }
}
