/*
 * Checks FailoverVoice, which plays on a device stream and can be moved to a silent device when
 * that stream stops being asked for sound. StreamRig plays the device: Run goes on with its
 * requests, while Advance moves just the clock, which is how a lost device is imitated. Voice, rig
 * and silent device share the rig's clock, so the tests don't wait in real time.
 */
using Tonvale.Desktop.Backend;
using Tonvale.Engine;

namespace Tonvale.Desktop.Tests.Backend;

public class FailoverVoiceTests
{
    private readonly StreamRig _rig = new(latency: 0.02);
    private readonly FailoverVoice _voice;
    private readonly SilentAudioDevice _silent;
    private const long Second = StreamRig.TicksPerSecond;

    public FailoverVoiceTests()
    {
        _voice = new FailoverVoice(_rig.Voice) { Now = () => _rig.Now };
        _silent = new SilentAudioDevice(new MemoryLog(), () => _rig.Now, StreamRig.TicksPerSecond);
    }

    [Fact]
    public void AVoiceTheDeviceKeepsAskingFor_HasNotStalled_NorOneThatIsPaused()
    {
        _voice.Clip = StreamRig.Clip(10);
        _voice.Play();
        _rig.Run(3);
        Assert.False(_voice.HasStalled(_rig.Now, Second));

        _voice.Pause();
        _rig.Advance(5);
        Assert.False(_voice.HasStalled(_rig.Now, Second));
        // Counted from the new start, not from the last request before the pause.
        _voice.Play();
        _rig.Advance(0.5);
        Assert.False(_voice.HasStalled(_rig.Now, Second));
        // 0.5 + 0.6 = 1.1 s since the second Play, past the limit of one second.
        _rig.Advance(0.6);
        Assert.True(_voice.HasStalled(_rig.Now, Second));
    }

    [Fact]
    public void WhenTheDeviceGoesQuiet_TheSongGoesOnSilentlyFromWhereItStood_AndEnds()
    {
        _voice.Clip = StreamRig.Clip(4);
        _voice.Volume = 0.5f;
        _voice.Play();
        _rig.Run(2);
        // The sound server is gone: no more requests, and the heard position stands still.
        _rig.Advance(0.5);
        // Read half a second into the silence, since with the rig's latency the position may still
        // move just after the last request.
        double stood = _voice.Position;
        _rig.Advance(1);
        Assert.Equal(stood, _voice.Position, 3);
        Assert.True(_voice.HasStalled(_rig.Now, Second));

        _voice.MoveTo(_silent.CreateVoice());
        Assert.False(_voice.OnDevice);
        // The stream runs on muted, to hear the device if it comes back.
        Assert.Equal((true, 0f), (_rig.Output.Playing, _rig.Output.Volume));
        Assert.Equal((stood, 0.5f, true), (_voice.Position, _voice.Volume, _voice.IsPlaying));
        _rig.Advance(1);
        _silent.Update();
        Assert.Equal(stood + 1, _voice.Position, 3);
        // The voice stood near 2 s, so 1 + 2 s more takes it past the end of the 4 s clip; a voice
        // that has ended doesn't count as stalled.
        _rig.Advance(2);
        _silent.Update();
        Assert.False(_voice.IsPlaying);
        Assert.False(_voice.HasStalled(_rig.Now, Second));
    }

    [Fact]
    public void APausedVoiceMovesOver_Paused_AtItsPosition()
    {
        _voice.Clip = StreamRig.Clip(4);
        _voice.Play();
        _rig.Run(1);
        _voice.Pause();
        double held = _voice.Position;
        _voice.MoveTo(_silent.CreateVoice());
        // A paused voice must not follow the silent device's clock; it goes on from the held
        // position after Play.
        _rig.Advance(1);
        Assert.Equal((held, false), (_voice.Position, _voice.IsPlaying));
        _voice.Play();
        _rig.Advance(0.5);
        Assert.Equal(held + 0.5, _voice.Position, 3);
    }
}
