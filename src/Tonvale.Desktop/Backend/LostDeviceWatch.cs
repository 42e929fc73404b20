using Tonvale.Engine;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Decides when the sound device has gone (its voices move to a silent clock, so the song keeps time) and when
/// it is back (they return to it from where they stand). A voice is quiet when the device has asked nothing of it
/// for <see cref="QuietSeconds"/>; the device counts as gone once some voice has stayed quiet through
/// <see cref="StallSeconds"/> of the game's own frames, so waking from suspend (every stamp old at once, requests
/// back a moment later) is not taken for it. Before the device has answered at all it gets
/// <see cref="StartupSeconds"/>: the first connection to a sound server can take that long. A device opened anew
/// on another server (<see cref="DeviceReopener"/>) brings its voices back the same way.
/// </summary>
public sealed class LostDeviceWatch
{
    public const double QuietSeconds = 0.25;
    public const double StallSeconds = 1.0;
    public const double StartupSeconds = 5.0;

    private readonly IReadOnlyList<FailoverVoice> _voices;
    private readonly Func<SilentAudioDevice> _makeSilent;
    private readonly ILog _log;
    private readonly long _ticksPerSecond;
    private long _quietSince;

    public LostDeviceWatch(IReadOnlyList<FailoverVoice> voices, Func<SilentAudioDevice> makeSilent, ILog log, long ticksPerSecond)
    {
        _voices = voices;
        _makeSilent = makeSilent;
        _log = log;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>The silent clock the voices are on while the device is gone; null while it plays.</summary>
    public SilentAudioDevice? Silent { get; private set; }

    /// <summary>Once a frame. <paramref name="deviceHasAnswered"/>: the device has asked for frames at least once.</summary>
    public void Update(long now, bool deviceHasAnswered)
    {
        long quietLimit = (long)(QuietSeconds * _ticksPerSecond);
        if (Silent is null) WatchForStall(now, quietLimit, deviceHasAnswered);
        else WatchForReturn(now, quietLimit);
    }

    private void WatchForStall(long now, long quietLimit, bool deviceHasAnswered)
    {
        bool quiet = false;
        for (int i = 0; i < _voices.Count && !quiet; i++) quiet = _voices[i].HasStalled(now, quietLimit);
        if (!quiet)
        {
            _quietSince = 0;
            return;
        }
        if (_quietSince == 0) _quietSince = now;
        double limit = deviceHasAnswered ? StallSeconds : StartupSeconds - QuietSeconds;
        if (now - _quietSince < limit * _ticksPerSecond) return;
        _log.Warning($"The audio device has asked for no sound for {QuietSeconds + limit:0.0} s (the sound server went away?)");
        Silent = _makeSilent();
        for (int j = 0; j < _voices.Count; j++) _voices[j].MoveTo(Silent.CreateVoice());
        _quietSince = 0;
    }

    // The streams went on, muted, when the voices moved over: a request on any of them means the device answers.
    private void WatchForReturn(long now, long quietLimit)
    {
        Silent!.Update();
        bool back = false;
        for (int i = 0; i < _voices.Count && !back; i++) back = _voices[i].HearsDeviceAgain(now, quietLimit);
        if (back) Return();
    }

    /// <summary>Before the device is opened anew: every stream goes with the lost device, and a voice put away
    /// meanwhile lets its stream go for good.</summary>
    public void DropStreams()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            if (voice.Retired) voice.Stream.Dispose();
            else voice.Stream.DropStream();
        }
    }

    /// <summary>The device is open again: the playing voices' streams are made anew on it, muted, and bring the
    /// voices back once it asks for frames. With no stream playing nothing would ask: the voices go back now.</summary>
    public void Reopened()
    {
        if (Silent is null) return;
        bool playing = false;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var stream = _voices[i].Stream;
            if (_voices[i].Retired) continue;
            stream.RestartStream();
            playing |= stream.IsPlaying;
        }
        if (!playing) Return();
    }

    private void Return()
    {
        var playing = new System.Text.StringBuilder();
        for (int j = _voices.Count - 1; j >= 0; j--)
        {
            var voice = _voices[j];
            // The device answers again, so a stream left to it while silent can go now.
            if (voice.Retired)
            {
                voice.Stream.Dispose();
                continue;
            }
            voice.MoveBack();
            if (voice.IsPlaying) playing.Append(playing.Length == 0 ? " (playing from " : ", ").Append($"{voice.Position:0.000} s");
        }
        if (playing.Length > 0) playing.Append(')');
        Silent = null;
        _log.Info($"The audio device asks for sound again: the voices are back on it{playing}");
    }
}
