using System.Collections;
using System.Globalization;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Plays the chart's audio and keeps the smoothed clock the note field runs on. The clock advances by
/// the frame's game time and is pulled back to the channel only when the two drift more than a tenth
/// of a second apart; during the lead-in before the audio it is negative. Lives beside
/// <see cref="GuitarGameplay"/> and the audio channel it drives.
/// </summary>
public sealed partial class SongPlayer : Component
{
    private const string PlayDelayedTask = nameof(PlayDelayed);
    private const float MaxDrift = 0.1f;
    private const float FreeRunAtEnd = 3f;

    public Flow.GameLogic GameLogic = null!;
    public SongData Song = new();

    /// <summary>The smoothed audio clock in seconds; negative during the lead-in.</summary>
    public float SmoothAudioTime;

    /// <summary>Set by every playing tick, cleared by <see cref="Stop"/>: a channel back at 0 then means the end.</summary>
    public bool WasPlaying;

    public bool IsSongPlaying;

    /// <summary>
    /// Pull the clock a tenth of the way to the channel on every frame, not only past a tenth of a second of
    /// drift, so a late start of the sound or a slow device does not leave every note tens of ms off what
    /// is heard. Precise play turns it on; <see cref="SetSong"/> turns it off.
    /// </summary>
    public bool FollowChannelClosely;

    private const float CloseFollowRate = 0.1f;

    // A channel just started stands where it was set until the device has taken its first period and played it
    // out (a period and the output latency: 25 to 45 ms on PulseAudio). Following closely, the clock waits there
    // with it, or a started or resumed song would run that far ahead of what is heard and take half a second to
    // be pulled back. A channel that does not move within this long is not waited for any more.
    private const float MaxSoundWait = 0.25f;
    // Seconds waited so far for the started channel to move from _soundWaitAt; negative when not waiting.
    private float _soundWait = -1f;
    private float _soundWaitAt;

    private AudioChannel _audioSource = null!;
    private int _shownPercent = -1;

    private AudioChannel Channel => SceneObject.GetRequiredComponent<AudioChannel>();

    protected override void Awake() => _audioSource = SceneObject.GetRequiredComponent<AudioChannel>();

    public void SetSong(SongData song)
    {
        Song = song;
        var channel = Channel;
        channel.Clip = song.BackgroundTrack;
        channel.Time = 0f;
        channel.Pitch = 1f;
        SmoothAudioTime = song.AudioStartBeatOffset * -60f / song.BeatsPerMinute;
        FollowChannelClosely = false;
        _soundWait = -1f;
    }

    public void Play()
    {
        IsSongPlaying = true;
        if (SmoothAudioTime < 0f)
        {
            // A resume during the lead-in starts the wait anew with what is left of it.
            StopTask(PlayDelayedTask);
            StartTask(PlayDelayed(-SmoothAudioTime), PlayDelayedTask);
            return;
        }
        var channel = Channel;
        channel.Play();
        SmoothAudioTime = channel.Time;
        WaitForSound(channel);
    }

    public void Pause()
    {
        IsSongPlaying = false;
        // A lead-in still waiting must not start the audio while paused; Play starts it anew.
        StopTask(PlayDelayedTask);
        Channel.Pause();
    }

    /// <summary>
    /// Stops the audio and takes its clip away. A lead-in still waiting is cancelled too, or the next
    /// song's audio would start early, out of step with its clock.
    /// </summary>
    public void Stop()
    {
        StopTask(PlayDelayedTask);
        _soundWait = -1f;
        var channel = Channel;
        channel.Stop();
        channel.Clip = null;
        WasPlaying = false;
        IsSongPlaying = false;
    }

    public bool IsPlaying() => IsSongPlaying;

    /// <summary>The beat clock: smoothed time × tempo / 60 − start offset, at the chart's tempo of this moment.</summary>
    public float GetCurrentBeat(bool songDataEditor)
    {
        if (songDataEditor) SmoothAudioTime = Channel.Time;
        return SmoothAudioTime * Song.BeatsPerMinute / 60f - Song.AudioStartBeatOffset;
    }

    private IEnumerator PlayDelayed(float delay)
    {
        yield return Wait.Seconds(delay);
        var channel = Channel;
        Log.Info("PlayDelayed: " + channel.SceneObject.Name);
        channel.Play();
        WaitForSound(channel);
    }

    private void WaitForSound(AudioChannel channel)
    {
        if (!FollowChannelClosely) return;
        _soundWait = 0f;
        _soundWaitAt = channel.Time;
    }

    /// <summary>True while the clock holds for a started channel to be heard, and on the tick it takes over the
    /// channel's position once it is.</summary>
    private bool HoldForSound(AudioChannel channel)
    {
        if (_soundWait < 0f) return false;
        if (channel.IsPlaying && channel.Time == _soundWaitAt && _soundWait < MaxSoundWait)
        {
            _soundWait += Clock.DeltaTime;
            SmoothAudioTime = _soundWaitAt;
            return true;
        }
        _soundWait = -1f;
        if (!channel.IsPlaying || channel.Time <= _soundWaitAt) return false;
        SmoothAudioTime = channel.Time;
        return true;
    }

    protected override void Update()
    {
        if (!IsSongPlaying) return;
        WasPlaying = true;
        UpdateSmoothAudioTime();
        UpdateProgressDisplay();
    }

    private void UpdateSmoothAudioTime()
    {
        var channel = Channel;
        if (HoldForSound(channel)) return;
        SmoothAudioTime += Clock.DeltaTime;
        if (channel.Clip is { } clip && SmoothAudioTime >= clip.Length)
        {
            SmoothAudioTime = clip.Length;
            OnSongStopped();
        }
        if (IsSmoothAudioTimeOff(channel)) CorrectSmoothAudioTime(channel);
        else if (FollowChannelClosely && channel.IsPlaying && SmoothAudioTime >= 0f
                 && SmoothAudioTime <= (channel.Clip?.Length ?? 0f) - FreeRunAtEnd)
            SmoothAudioTime += (channel.Time - SmoothAudioTime) * CloseFollowRate;
    }

    private bool IsSmoothAudioTimeOff(AudioChannel channel)
    {
        if (SmoothAudioTime < 0f) return false;
        float length = channel.Clip?.Length ?? 0f;
        // The last seconds run free, so the clock reaches the end on its own.
        if (SmoothAudioTime > length - FreeRunAtEnd) return false;
        return MathF.Abs(SmoothAudioTime - channel.Time) > MaxDrift;
    }

    private void CorrectSmoothAudioTime(AudioChannel channel) => SmoothAudioTime = channel.Time;

    private void OnSongStopped()
    {
        var channel = Channel;
        if (channel.Clip is not { } clip) return;
        float position = channel.Time;
        // Otherwise the clock got there before the audio: the test repeats next frame.
        if (position != clip.Length && !(WasPlaying && position == 0f)) return;
        Log.Info("OnSongStoped - OnSongFinished");
        IsSongPlaying = false;
        SongFinished();
    }

    private void UpdateProgressDisplay()
    {
        var screen = GameLogic.IngameScreenUI;
        screen.Length = _audioSource.Time;
        // A song whose length is not known yet shows no progress rather than a division by zero.
        float x = screen.MaxLength > 0f ? screen.Length / screen.MaxLength : 0f;
        screen.PBarTimer.Value = x;
        screen.Percent = (int)(x * 100f);
        // The label text changes once per percent, not on every frame.
        if (screen.Percent != _shownPercent || screen.LBPercent.Text.Length == 0)
        {
            _shownPercent = screen.Percent;
            screen.LBPercent.Text = PercentText(screen.Percent);
        }
    }

    private static string PercentText(int percent) =>
        (uint)percent < (uint)PercentTexts.Length ? PercentTexts[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";

    private static readonly string[] PercentTexts = MakePercentTexts();

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return texts;
    }

    private void SongFinished() => SceneObject.GetRequiredComponent<GuitarGameplay>().OnSongFinished();
}
