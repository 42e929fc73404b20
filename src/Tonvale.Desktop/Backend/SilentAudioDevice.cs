using System.Diagnostics;
using Tonvale.Engine;
using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Used when no audio device opens (no sound server, a headless machine): voices keep time on a clock at
/// real speed, so songs still play, just without sound.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<SilentVoice> _voices = new();
    private readonly Func<long> _now;
    private readonly long _ticksPerSecond;

    public SilentAudioDevice(ILog log) : this(log, Stopwatch.GetTimestamp, Stopwatch.Frequency) { }

    /// <param name="now">The clock, in <paramref name="ticksPerSecond"/>; tests pass a hand-moved one.</param>
    public SilentAudioDevice(ILog log, Func<long> now, long ticksPerSecond)
    {
        _now = now;
        _ticksPerSecond = ticksPerSecond;
        log.Warning("No audio device: playing silently");
    }

    public bool IsAudible => false;

    public string DeviceName => IAudioDevice.NoDevice;

    public IAudioVoice CreateVoice()
    {
        var voice = new SilentVoice(this, _now, _ticksPerSecond);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update();
    }

    internal void Remove(SilentVoice voice) => _voices.Remove(voice);
}

/// <summary>
/// A voice on a silent clock. Like a real voice it plays only frames the decoder has delivered (the position
/// holds while the decoder is behind), and at the end of a clip that does not loop it stops at 0.
/// </summary>
public sealed class SilentVoice : IAudioVoice
{
    private readonly SilentAudioDevice _device;
    private readonly Func<long> _now;
    private readonly double _ticksPerSecond;
    private AudioClip? _clip;
    private float _pitch = 1f;
    private bool _playing;
    private double _anchorSeconds;
    private long _anchorStamp;

    internal SilentVoice(SilentAudioDevice device, Func<long> now, long ticksPerSecond)
    {
        _device = device;
        _now = now;
        _ticksPerSecond = ticksPerSecond;
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            Update();
            return _playing;
        }
    }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch
    {
        get => _pitch;
        set
        {
            float pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 8f) : 1f;
            if (_playing) Anchor(Current());
            _pitch = pitch;
        }
    }

    public double Position
    {
        get
        {
            Update();
            return _playing ? Current() : _anchorSeconds;
        }
        set
        {
            if (_clip is null) return;
            Anchor(Math.Clamp(value, 0, _clip.Length));
        }
    }

    public void Play()
    {
        if (_clip is null || _playing) return;
        Anchor(_anchorSeconds);
        _playing = true;
    }

    public void Pause()
    {
        if (!_playing) return;
        Update();
        if (_playing) Anchor(Current());
        _playing = false;
    }

    public void Stop()
    {
        _playing = false;
        _anchorSeconds = 0;
    }

    public void Dispose()
    {
        _playing = false;
        _device.Remove(this);
    }

    /// <summary>Holds the position where the decoder is, ends or wraps the clip.</summary>
    internal void Update()
    {
        if (!_playing || _clip is null) return;
        var data = _clip.Data;
        bool complete = data.IsComplete;
        double ready = data.FramesReady / (double)_clip.Frequency;
        double position = Current();
        if (position < ready) return;
        if (!complete)
        {
            // Caught up with the decoder: wait for it there.
            Anchor(ready);
            return;
        }
        if (Loop && ready > 0)
        {
            Anchor(position % ready);
            return;
        }
        _playing = false;
        _anchorSeconds = 0;
    }

    private double Current() => _anchorSeconds + (_now() - _anchorStamp) / _ticksPerSecond * _pitch;

    private void Anchor(double seconds)
    {
        _anchorSeconds = seconds;
        _anchorStamp = _now();
    }
}
