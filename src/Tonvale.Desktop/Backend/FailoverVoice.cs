using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// A voice on the audio device that can move to a silent clock. When the sound server goes away during a
/// play (PulseAudio restarted or killed) the device stops asking for frames, and a position that follows
/// the frames heard would stand still for ever: the song would never end. The device notices the silence
/// (<see cref="HasStalled"/>) and moves every voice over (<see cref="MoveTo"/>), so the play goes on, silently;
/// when the device asks for frames again the voices come back to it (<see cref="MoveBack"/>).
/// </summary>
public sealed class FailoverVoice : IAudioVoice
{
    private readonly StreamVoice _stream;
    private IAudioVoice _current;
    private long _playStamp;
    private long _movedAt;

    public FailoverVoice(StreamVoice stream)
    {
        _stream = stream;
        _current = stream;
    }

    public StreamVoice Stream => _stream;

    /// <summary>True until the voice has moved to the silent clock.</summary>
    public bool OnDevice => ReferenceEquals(_current, _stream);

    public AudioClip? Clip { get => _current.Clip; set => _current.Clip = value; }
    public bool IsPlaying => _current.IsPlaying;
    public bool Loop { get => _current.Loop; set => _current.Loop = value; }
    public float Volume { get => _current.Volume; set => _current.Volume = value; }
    public float Pitch { get => _current.Pitch; set => _current.Pitch = value; }
    public double Position { get => _current.Position; set => _current.Position = value; }

    /// <summary>The clock that <see cref="HasStalled"/> is given, read at each start.</summary>
    public Func<long> Now { get; init; } = System.Diagnostics.Stopwatch.GetTimestamp;

    public void Play()
    {
        if (!_current.IsPlaying) _playStamp = Now();
        _current.Play();
    }

    public void Pause() => _current.Pause();
    public void Stop() => _current.Stop();

    /// <summary>True when the voice plays on the device but the device has asked for nothing for
    /// <paramref name="limitTicks"/>, counted from the later of its last request and the voice's start.</summary>
    public bool HasStalled(long now, long limitTicks)
    {
        if (!OnDevice || !_stream.IsPlaying) return false;
        long since = _stream.Feeder.TryRead(out var burst) ? Math.Max(burst.Stamp, _playStamp) : _playStamp;
        return now - since > limitTicks;
    }

    /// <summary>Goes on from where the device stopped, on <paramref name="silent"/>. A playing stream goes on
    /// too, muted and looping, so that the device asking for frames again can be seen (<see cref="HearsDeviceAgain"/>).</summary>
    public void MoveTo(IAudioVoice silent)
    {
        if (!OnDevice) return;
        bool playing = _stream.IsPlaying;
        double position = _stream.Position;
        silent.Clip = _stream.Clip;
        silent.Loop = _stream.Loop;
        silent.Volume = _stream.Volume;
        silent.Pitch = _stream.Pitch;
        silent.Position = position;
        if (playing)
        {
            silent.Play();
            _stream.Volume = 0;
            _stream.Loop = true;
        }
        _movedAt = Now();
        _current = silent;
    }

    /// <summary>True when the voice is on the silent clock but its muted stream has been asked for frames since it
    /// moved over, within <paramref name="limitTicks"/> of <paramref name="now"/>: the device is answering.</summary>
    public bool HearsDeviceAgain(long now, long limitTicks)
    {
        if (OnDevice || !_stream.IsPlaying) return false;
        return _stream.Feeder.TryRead(out var burst) && burst.Stamp > _movedAt && now - burst.Stamp <= limitTicks;
    }

    /// <summary>Back on the device, from where the silent clock stands, with what was set meanwhile.</summary>
    public void MoveBack()
    {
        if (OnDevice) return;
        IAudioVoice silent = _current;
        bool playing = silent.IsPlaying;
        double position = silent.Position;
        _stream.Clip = silent.Clip;
        _stream.Loop = silent.Loop;
        _stream.Volume = silent.Volume;
        _stream.Pitch = silent.Pitch;
        if (!playing) _stream.Pause();
        _stream.Position = position;
        if (playing)
        {
            if (!_stream.IsPlaying) _playStamp = Now();
            _stream.Play();
        }
        _current = _stream;
        silent.Dispose();
    }

    /// <summary>True once disposed while on the silent clock: its stream is left to the device (see <see cref="Dispose"/>).</summary>
    public bool Retired { get; private set; }

    /// <summary>A voice that moved over leaves its stream to the device: unloading it would wait on the lost server.</summary>
    public void Dispose()
    {
        if (OnDevice) _stream.Dispose();
        else
        {
            Retired = true;
            _current.Dispose();
        }
    }
}
