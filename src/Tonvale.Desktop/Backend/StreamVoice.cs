using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// A voice on a real output stream. Its <see cref="Position"/> is what is being heard: the frames the device
/// has taken, followed between device periods at the device's steady pace, less the output latency.
/// </summary>
/// <remarks>
/// While playing the position only grows (it wraps at the seam of a looping clip), is exactly the set value
/// right after a seek, holds while the decoder is behind, and drops to 0 with <see cref="IsPlaying"/> false
/// once the last frame of a clip that does not loop has been heard.
/// </remarks>
public sealed class StreamVoice : IAudioVoice
{
    private readonly IStreamOutput _output;
    private readonly Func<long> _now;
    private readonly double _ticksPerSecond;
    private readonly Func<double> _latency;
    private double _latencySeconds;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playing;
    private bool _disposed;
    private long _generation = -1;
    private double _heldFrames;
    private double _anchorFrames;
    private double _lastFrames;
    private bool _originKnown;
    private long _originStamp;
    private double _originTicks;

    /// <param name="latency">The output latency in seconds; read at each start and seek, so an estimate that
    /// improves while the device runs never makes a playing position jump.</param>
    public StreamVoice(IStreamOutput output, StreamFeeder feeder, Func<long> now, long ticksPerSecond, Func<double> latency)
    {
        _output = output;
        Feeder = feeder;
        _now = now;
        _ticksPerSecond = ticksPerSecond;
        _latency = latency;
    }

    public StreamFeeder Feeder { get; }

    /// <summary>The device's note of <see cref="StreamFeeder.BlockWaits"/> it last reported.</summary>
    internal long BlockWaitsLogged { get; set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
            Feeder.Source = value?.Data;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (_playing) CheckEnd();
            return _playing;
        }
    }

    public bool Loop
    {
        get => Feeder.Loop;
        set => Feeder.Loop = value;
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); _output.SetVolume(_volume); }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            // The stream cannot play backwards or stand still; a tiny pitch is as close as it gets.
            float pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 8f) : 1f;
            if (pitch == _pitch) return;
            if (_playing) Rebase();
            _pitch = pitch;
            _output.SetPitch(pitch);
        }
    }

    public double Position
    {
        get => _clip is null ? 0 : CurrentFrames() / _clip.Frequency;
        set
        {
            if (_clip is null) return;
            double frames = Math.Clamp(value, 0, _clip.Length) * _clip.Frequency;
            if (_playing) Seek(frames); else _heldFrames = frames;
        }
    }

    public void Play()
    {
        if (_clip is null || _disposed || _playing) return;
        _output.Prepare(_clip.Frequency, _clip.Channels);
        _output.SetVolume(_volume);
        _output.SetPitch(_pitch);
        Seek(_heldFrames);
        _playing = true;
        _output.Start();
    }

    public void Pause()
    {
        if (!_playing) return;
        _heldFrames = CurrentFrames();
        _playing = false;
        _output.Halt();
    }

    public void Stop()
    {
        _playing = false;
        _heldFrames = 0;
        _output.Halt();
    }

    /// <summary>Main thread, once a frame: notices the end of a clip that does not loop.</summary>
    public void Update()
    {
        if (_playing) CheckEnd();
    }

    /// <summary>Main thread, before the device is opened anew: the stream goes with the old device.</summary>
    public void DropStream() => _output.Drop();

    /// <summary>Main thread, once the device is open again: a playing voice goes on in a new stream from where
    /// it stands; one that is paused or stopped makes its stream when it next plays.</summary>
    public void RestartStream()
    {
        if (!_playing || _disposed) return;
        double frames = CurrentFrames();
        if (!_playing) return;
        _output.Prepare(_clip!.Frequency, _clip.Channels);
        _output.SetVolume(_volume);
        _output.SetPitch(_pitch);
        Seek(frames);
        _output.Start();
    }

    /// <summary>Raised once when the voice is disposed (its device stops updating it).</summary>
    public event Action<StreamVoice>? Disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _playing = false;
        _output.Dispose();
        Disposed?.Invoke(this);
    }

    private void Seek(double frames)
    {
        _latencySeconds = Math.Max(0, _latency());
        _anchorFrames = Math.Floor(frames);
        _lastFrames = _anchorFrames;
        _generation = Feeder.RequestSeek((long)_anchorFrames);
        _originKnown = false;
    }

    // After a pitch change the new rate applies from what is heard now on. The feeder goes on from the frame
    // it had reached (what is already queued is not sent twice). What is queued still plays at the old pitch,
    // which the position does not follow: it runs at the new rate from the start, ahead or behind by up to half
    // the latency until the queue has drained, holding rather than going back.
    private void Rebase()
    {
        double heard = HeardContentFrames(out _, out double taken);
        var data = _clip!.Data;
        long loopLength = data.IsComplete ? data.FramesReady : 0;
        if (Loop && loopLength > 0)
        {
            // Keep both in the same lap: the feeder wraps a frame past the end itself.
            double lap = Math.Floor(heard / loopLength) * loopLength;
            heard -= lap;
            taken -= lap;
        }
        _latencySeconds = Math.Max(0, _latency());
        _generation = Feeder.RequestSeek((long)Math.Floor(taken));
        _originKnown = false;
        _anchorFrames = Math.Floor(heard);
        _lastFrames = _anchorFrames;
    }

    private double CurrentFrames()
    {
        if (!_playing) return _heldFrames;
        double unwrapped = HeardContentFrames(out long endAt);
        if (endAt >= 0 && unwrapped >= endAt)
        {
            Finish();
            return 0;
        }
        var data = _clip!.Data;
        long loopLength = data.IsComplete ? data.FramesReady : 0;
        return Loop && loopLength > 0 ? unwrapped % loopLength : unwrapped;
    }

    private double HeardContentFrames(out long endAt) => HeardContentFrames(out endAt, out _);

    private double HeardContentFrames(out long endAt, out double taken)
    {
        endAt = -1;
        if (!Feeder.TryRead(out var burst) || burst.Generation != _generation)
        {
            taken = _anchorFrames;
            return _anchorFrames;
        }
        endAt = burst.EndAt;
        double framesPerSecond = _clip!.Frequency * (double)_pitch;
        double ticksPerFrame = _ticksPerSecond / framesPerSecond;
        // A period of silence while the decoder is behind says nothing about the device's pace.
        if (!_originKnown || burst.Stamp != _originStamp && burst.BurstEnd > burst.BurstStart) TrackOrigin(burst, ticksPerFrame);
        double asked = (_now() - _originTicks) / ticksPerFrame;
        taken = Math.Min(asked, burst.BurstEnd);
        // A period asked for late does not stop the sound: what the device holds plays on, up to its last frame.
        // (So while the decoder is behind, the position stops where its frames end.)
        double heard = Math.Min(asked - _latencySeconds * framesPerSecond, burst.BurstEnd);
        // Never behind the seek target, never backwards between two looks.
        heard = Math.Max(heard, Math.Max(_anchorFrames, _lastFrames));
        _lastFrames = heard;
        return heard;
    }

    // The device asks for its periods a few milliseconds early or late (PulseAudio: 2 ms typical, 10 ms at
    // worst), which would shake the position by as much. Every period says when content frame 0 would have been
    // asked for at the device's pace; averaged over the last twenty or so periods that origin is steady. A shift
    // beyond the usual jitter (the decoder was behind, the device skipped) is taken over at once.
    private const double OriginSmoothing = 0.05;
    private const double OriginResetSeconds = 0.015;

    private void TrackOrigin(BurstSnapshot burst, double ticksPerFrame)
    {
        double origin = burst.Stamp - burst.BurstStart * ticksPerFrame;
        if (!_originKnown || Math.Abs(origin - _originTicks) > OriginResetSeconds * _ticksPerSecond)
            _originTicks = origin;
        else
            _originTicks += (origin - _originTicks) * OriginSmoothing;
        _originKnown = true;
        _originStamp = burst.Stamp;
    }

    private void CheckEnd()
    {
        HeardContentFrames(out long endAt);
        if (endAt >= 0 && _lastFrames >= endAt) Finish();
    }

    private void Finish()
    {
        _playing = false;
        _heldFrames = 0;
        _output.Halt();
    }
}
