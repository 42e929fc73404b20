/*
 * Checks the playback clock of the voices that SilentAudioDevice hands out, with no sound and no
 * real waiting. The device reads time through a delegate over _now, so a test decides how much
 * time passes. Voice creates and sets up a voice, and Advance then moves the clock and updates the
 * device, after which position and playing state are read back. xUnit builds a new instance for
 * each test case, so clock, log and device start fresh.
 */
using Tonvale.Desktop.Backend;
using Tonvale.Engine;
using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Tests.Backend;

public class SilentVoiceTests
{
    /// <summary>
    /// Counts milliseconds, since the constructor tells the device there are 1000 ticks in a
    /// second.
    /// </summary>
    private long _now;
    private readonly MemoryLog _log = new();
    private readonly SilentAudioDevice _device;

    public SilentVoiceTests() => _device = new SilentAudioDevice(_log, () => _now, 1000);

    private void Advance(double seconds)
    {
        // The clock has to move before Update, or the device would work with the old time.
        _now += (long)Math.Round(seconds * 1000);
        _device.Update();
    }

    private IAudioVoice Voice(AudioClip clip, bool loop = false)
    {
        var voice = _device.CreateVoice();
        voice.Clip = clip;
        voice.Loop = loop;
        return voice;
    }

    [Fact]
    public void SaysOnceThatItPlaysSilently()
    {
        Assert.Equal(["warning: No audio device: playing silently"], _log.Lines);
        Assert.False(_device.IsAudible);
    }

    /// <summary>
    /// Position is wait times pitch: 0.3 s at pitch 2 gives 0.6 s of the one-second clip. Past the
    /// end, a looping voice wraps (2.3 gives 0.3), while one that doesn't loop stops and reads 0.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.6, true, 0.6)]
    [InlineData(2f, false, 0.3, true, 0.6)]
    [InlineData(1f, false, 1.2, false, 0)]
    [InlineData(1f, true, 2.3, true, 0.3)]
    public void Position_FollowsRealTimeTimesPitch_EndingOrWrappingAtTheEnd(float pitch, bool loop, double wait, bool playing, double position)
    {
        var voice = Voice(StreamRig.Clip(1), loop);
        voice.Pitch = pitch;
        voice.Play();
        Advance(wait);
        Assert.Equal(playing, voice.IsPlaying);
        Assert.Equal(position, voice.Position, 1e-9);
    }

    [Fact]
    public void GrowingClip_WaitsForTheDecoder()
    {
        var data = StreamRig.Growing();
        data.Append(new short[StreamRig.Rate / 2]);
        var voice = Voice(new AudioClip("growing", data));
        voice.Play();
        Advance(0.4);
        Advance(0.4);
        Advance(0.4);
        // 1.2 s have passed but only 0.5 s of samples exist, so the voice holds there and still
        // counts as playing.
        Assert.Equal(0.5, voice.Position, 1e-9);
        Assert.True(voice.IsPlaying);

        data.Append(new short[StreamRig.Rate]);
        Advance(0.25);
        // Playback goes on from 0.5 without making up the time spent waiting: 0.5 + 0.25. Only
        // after Complete does running out of samples mean the end.
        Assert.Equal(0.75, voice.Position, 1e-9);
        data.Complete();
        Advance(1);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.Position);
    }

    [Fact]
    public void PauseHolds_PlayResumes_SeekAndStopMove()
    {
        var voice = Voice(StreamRig.Clip(5));
        voice.Play();
        Advance(1);
        voice.Pause();
        Advance(1);
        Assert.Equal(1, voice.Position, 1e-9);
        voice.Play();
        Advance(0.5);
        Assert.Equal(1.5, voice.Position, 1e-9);
        voice.Position = 4;
        Advance(0.5);
        Assert.Equal(4.5, voice.Position, 1e-9);
        voice.Stop();
        Advance(0.5);
        Assert.Equal(0, voice.Position);
        Assert.False(voice.IsPlaying);
    }
}
