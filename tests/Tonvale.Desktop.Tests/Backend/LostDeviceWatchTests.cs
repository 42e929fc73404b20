/*
 * Checks how LostDeviceWatch moves a playing voice to a silent device when the real one stops
 * asking for samples, and back when it asks again or is opened anew. The voice, the watch and the
 * silent device read the rig's clock, so time moves as a test steps it. Answering pulls sound and
 * sets _answered; Silent moves the clock without pulling. Tests that need a quick switch therefore
 * call Answering first, then Silent, and measure later positions from the one read just after the
 * switch.
 */
using Tonvale.Desktop.Backend;
using Tonvale.Engine;

namespace Tonvale.Desktop.Tests.Backend;

public class LostDeviceWatchTests
{
    private readonly StreamRig _rig = new(latency: 0.02);
    private readonly FailoverVoice _voice;
    private readonly LostDeviceWatch _watch;
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Stays true once Answering has run, and Silent passes it on unchanged: 1.4 s without a pull
    /// then counts as a loss, where before the first answer it takes five seconds.
    /// </summary>
    private bool _answered;

    public LostDeviceWatchTests()
    {
        _voice = new FailoverVoice(_rig.Voice) { Now = () => _rig.Now };
        _watch = new LostDeviceWatch([_voice], () => new SilentAudioDevice(_log, () => _rig.Now, StreamRig.TicksPerSecond), _log, StreamRig.TicksPerSecond);
        _voice.Clip = StreamRig.Clip(60);
        _voice.Volume = 0.5f;
        _voice.Play();
    }

    // The device answers: it pulls a period every 10 ms (also from a muted stream), and the game's frames go on.
    private void Answering(double seconds)
    {
        _rig.Run(seconds, () => _watch.Update(_rig.Now, _answered = true));
    }

    // The device asks for nothing; the game's frames go on.
    private void Silent(double seconds)
    {
        // 1.4 s gives 140 steps of 10 ms; rounding keeps a quotient just under a whole number from
        // losing a step.
        for (int i = 0; i < (int)Math.Round(seconds / 0.01); i++)
        {
            _rig.Advance(0.01);
            _voice.Stream.Update();
            _watch.Update(_rig.Now, _answered);
        }
    }

    [Fact]
    public void AStallBeforeTheDeviceFirstAnswers_IsNotALostDevice_UntilItLastsFiveSeconds()
    {
        Silent(3);
        Assert.Null(_watch.Silent);
        Assert.True(_voice.OnDevice);
        // 3 s and 2.1 s make 5.1 s, just over the limit.
        Silent(2.1);
        Assert.NotNull(_watch.Silent);
    }

    [Fact]
    public void WhenTheDeviceAnswersAgain_TheVoiceGoesBackToIt_FromWhereTheSilentClockStood()
    {
        Answering(2);
        Silent(1.4);
        Assert.False(_voice.OnDevice);
        double movedAt = _voice.Position;
        Silent(3);
        // The silent clock has to keep the pace of the rig's clock, to two decimals.
        Assert.Equal(movedAt + 3, _voice.Position, 2);

        Answering(0.05);

        Assert.True(_voice.OnDevice);
        Assert.Null(_watch.Silent);
        Assert.True(_rig.Output.Playing);
        Assert.Equal((0.5f, 0.5f), (_voice.Volume, _rig.Output.Volume));
        // The voice resumes from the silent clock, three seconds past movedAt; the 0.1 s leaves
        // room for the 0.05 s just answered.
        Assert.InRange(_voice.Position, movedAt + 3, movedAt + 3.1);
        Answering(1);
        Assert.InRange(_voice.Position, movedAt + 4, movedAt + 4.1);
        Assert.Contains(_log.Lines, line => line.Contains("back on it"));
    }

    [Fact]
    public void WhileTheDeviceStaysAway_TheSongGoesOnSilently_AndWhatIsSetMeanwhileHolds()
    {
        Answering(1);
        Silent(1.4);
        Assert.False(_voice.OnDevice);
        // Pause and volume are set while the voice is off the device, so both must be carried over
        // when it returns.
        _voice.Pause();
        _voice.Volume = 0.8f;
        Silent(10);
        Assert.False(_voice.OnDevice);
        double held = _voice.Position;

        Answering(0.05);

        Assert.True(_voice.OnDevice);
        Assert.False(_voice.IsPlaying);
        // The position was read before the device answered, so exact equality shows that a paused
        // voice does not move on the way back.
        Assert.Equal((held, 0.8f), (_voice.Position, _voice.Volume));
    }

    // The sound server dies: the lost device never asks again. A new one starts; the device opened anew on it asks.
    private sealed class Reopenable(LostDeviceWatch watch) : IReopenableDevice
    {
        public long Stamp = 1;
        public bool Opened;
        public long ServerStamp() => Stamp;
        public bool ServerAnswers() => true;
        public void DropStreams() => watch.DropStreams();
        /// <summary>
        /// Opened lets Frames start pulling, as a device on the new server would ask for sound.
        /// </summary>
        public bool Open() => Opened = true;
        public void RestartStreams() => watch.Reopened();
    }

    [Fact]
    public void WhenTheServerIsStartedAgain_TheDeviceIsOpenedAnew_AndTheSongGoesOnFromWhereItsClockStands()
    {
        var device = new Reopenable(_watch);
        var reopener = new DeviceReopener(device, device.Stamp, job => job(), _log, StreamRig.TicksPerSecond);
        void Frames(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / 0.01); i++)
            {
                // 441 every 10 ms is 44,100 a second. Until Open has run nothing is pulled, which
                // keeps the device lost.
                if (device.Opened && _rig.Output.Playing) _rig.Pull(441);
                _voice.Stream.Update();
                _watch.Update(_rig.Now, _answered);
                // Comes after the watch's update, so the reopener gets this frame's verdict on
                // whether the device is lost.
                reopener.Update(_rig.Now, lost: _watch.Silent is not null);
                _rig.Advance(0.01);
            }
        }

        Answering(2);
        Frames(1.4);
        Assert.False(_voice.OnDevice);
        double movedAt = _voice.Position;
        Frames(6);
        // The server's stamp has not changed in these six seconds, so no stream may be dropped
        // yet.
        Assert.Equal(0, _rig.Output.Drops);

        device.Stamp = 2;
        Frames(DeviceReopener.LookSeconds + 0.05);

        Assert.Equal(1, _rig.Output.Drops);
        Assert.True(_voice.OnDevice);
        Assert.True(_rig.Output.Playing);
        Assert.Equal((0.5f, 0.5f), (_voice.Volume, _rig.Output.Volume));
        // Not where the sound stopped: where the song's clock has gone on to meanwhile.
        double clock = movedAt + 6 + DeviceReopener.LookSeconds + 0.05;
        Assert.InRange(_voice.Position, clock - 0.1, clock + 0.02);
        Frames(1);
        Assert.InRange(_voice.Position, clock + 0.9, clock + 1.02);
        Assert.Contains(_log.Lines, line => line.Contains("back on it (playing from "));
    }

    [Fact]
    public void AVoicePutAwayWhileSilent_LetsItsStreamGoWhenTheDeviceOpensAgain_AndWithNothingLeftPlayingTheDeviceIsBackAtOnce()
    {
        Answering(1);
        Silent(1.4);
        _voice.Dispose();
        Assert.False(_rig.Output.Disposed);

        _watch.DropStreams();
        _watch.Reopened();

        Assert.True(_rig.Output.Disposed);
        // No voice is left to wait for, so Silent clears without a further Update.
        Assert.Null(_watch.Silent);
    }
}
