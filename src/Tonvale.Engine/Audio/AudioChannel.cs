using Tonvale.Engine.Scene;

namespace Tonvale.Engine.Audio;

/// <summary>
/// An audio channel on a scene object: plays its clip with volume and pitch. <see cref="Play"/> plays from
/// the current position (so it resumes after <see cref="Pause"/>); <see cref="Stop"/> rewinds to 0.
/// The channel is a user of its clip (<see cref="AudioClip.AddUser"/>) from the moment it is given the clip
/// until it is given another or destroyed, and of each one-shot clip while that plays. A clip that can be
/// released is let go of while the channel is stopped too: <see cref="Play"/> takes it up again, decoding it
/// anew if it was released meanwhile.
/// </summary>
public sealed class AudioChannel : Component
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    // Stopped with a releasable clip: neither the voice nor the channel holds the clip's samples.
    private bool _letGo;
    private float _letGoTime;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            value?.AddUser();
            AudioClip? old = _clip;
            bool oldHeld = !_letGo;
            _clip = value;
            _letGo = false;
            if (_voice is not null) _voice.Clip = value;
            if (oldHeld) old?.RemoveUser();
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; if (_voice is not null) _voice.Pitch = value; }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice is not null) _voice.Loop = value; }
    }

    /// <summary>Start playing as soon as the scene starts.</summary>
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Play position in seconds (of what is heard).</summary>
    public float Time
    {
        get => _letGo ? _letGoTime : _voice is null ? 0f : (float)_voice.Position;
        set
        {
            if (_letGo) _letGoTime = Math.Max(0, value);
            else Voice.Position = Math.Max(0, value);
        }
    }

    /// <summary>Play position in sample frames.</summary>
    public long TimeSamples => _clip is null ? 0 : (long)Math.Round((_letGo ? _letGoTime : _voice?.Position ?? 0) * _clip.Frequency);

    public void Play()
    {
        if (_clip is null) return;
        TakeUp();
        Voice.Play();
    }

    public void Pause() => _voice?.Pause();

    /// <summary>Continues after <see cref="Pause"/>; does nothing when not paused.</summary>
    public void UnPause()
    {
        if (_voice is { IsPlaying: false } v && v.Position > 0) v.Play();
    }

    public void Stop()
    {
        _voice?.Stop();
        if (_letGo || _clip is not { IsReleasable: true } clip) return;
        if (_voice is not null) _voice.Clip = null;
        _letGo = true;
        _letGoTime = 0;
        clip.RemoveUser();
    }

    private void TakeUp()
    {
        if (!_letGo) return;
        _letGo = false;
        _clip!.AddUser();
        IAudioVoice voice = Voice;
        voice.Clip = _clip;
        voice.Position = _letGoTime;
    }

    /// <summary>Plays a clip once on a voice of its own, over whatever this channel plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var voice = Scene.Audio.CreateVoice();
        clip.AddUser();
        voice.Clip = clip;
        voice.Volume = _mute ? 0 : _volume * volumeScale;
        voice.Play();
        OneShots.Add(voice);
    }

    private List<IAudioVoice> OneShots { get; } = new();

    private IAudioVoice Voice
    {
        get
        {
            if (_voice is null)
            {
                _voice = Scene.Audio.CreateVoice();
                _voice.Clip = _letGo ? null : _clip;
                _voice.Loop = _loop;
                _voice.Pitch = _pitch;
                ApplyVolume();
            }
            return _voice;
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            if (OneShots[i].IsPlaying) continue;
            RetireOneShot(OneShots[i]);
            OneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        foreach (var v in OneShots) RetireOneShot(v);
        OneShots.Clear();
        if (!_letGo) _clip?.RemoveUser();
        _clip = null;
        _letGo = false;
    }

    private static void RetireOneShot(IAudioVoice voice)
    {
        AudioClip? clip = voice.Clip;
        voice.Dispose();
        clip?.RemoveUser();
    }

    private void ApplyVolume()
    {
        if (_voice is not null) _voice.Volume = _mute ? 0f : _volume;
    }
}
