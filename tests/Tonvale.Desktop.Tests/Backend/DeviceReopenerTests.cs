/*
 * Drives DeviceReopener with a simulated clock and a fake device, to pin down when a lost device
 * is opened again. Frames advances _now and calls Update; the jobs that the reopener hands off
 * collect in _offFrame until RunOffFrame runs them, so a test can hold an open pending for as long
 * as it likes. The fake's Stamp tells which server is there, and a test changes it to start
 * another. After RunOffFrame a test steps one more frame before it checks a successful outcome.
 */
using Tonvale.Desktop.Backend;
using Tonvale.Engine;

namespace Tonvale.Desktop.Tests.Backend;

public class DeviceReopenerTests
{
    private const long TicksPerSecond = 1000;
    private const long OwnServer = 500;

    private readonly FakeDevice _device = new() { Stamp = OwnServer };
    private readonly List<Action> _offFrame = new();
    private readonly MemoryLog _log = new();
    private readonly DeviceReopener _reopener;
    private long _now;

    public DeviceReopenerTests() => _reopener = new DeviceReopener(_device, OwnServer, _offFrame.Add, _log, TicksPerSecond);

    private sealed class FakeDevice : IReopenableDevice
    {
        public long Stamp;
        public bool Answers = true;
        public bool OpenSucceeds = true;
        public int Looks, Drops, Opens, Restarts;

        public long ServerStamp()
        {
            Looks++;
            return Stamp;
        }

        public bool ServerAnswers() => Answers;
        public void DropStreams() => Drops++;

        public bool Open()
        {
            Opens++;
            return OpenSucceeds;
        }

        public void RestartStreams() => Restarts++;
    }

    // The game's frames at 60 a second, with the device lost or not.
    private void Frames(double seconds, bool lost = true)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            // Integer division makes a frame 16 ticks, so a nominal second is 960 ticks:
            // Frames(2.1) is 126 frames or 2016 ticks, just past the two seconds between looks.
            _now += TicksPerSecond / 60;
            _reopener.Update(_now, lost);
        }
    }

    private void RunOffFrame()
    {
        // A job must not queue another one here: adding to the list during the foreach would make
        // it throw.
        foreach (var job in _offFrame) job();
        _offFrame.Clear();
    }

    [Theory]
    [InlineData(0L, true)]         // no server
    [InlineData(OwnServer, true)]  // the device's own server: stalled, or its socket left behind
    [InlineData(900L, false)]      // a socket nobody listens on
    public void WithNoNewServerThatAnswers_NothingIsOpened_AndNothingLogged(long stamp, bool answers)
    {
        _device.Stamp = stamp;
        _device.Answers = answers;
        Frames(60);
        Assert.Equal((0, 0), (_device.Drops, _device.Opens));
        Assert.Empty(_offFrame);
        Assert.Empty(_log.Lines);
        // The look is cheap and seldom: every two seconds, not every frame.
        Assert.InRange(_device.Looks, 29, 31);
    }

    [Fact]
    public void NothingIsLookedAt_WhileTheDevicePlays()
    {
        // Another server is there to be found, so zero looks can come only from lost being false.
        _device.Stamp = 900;
        Frames(30, lost: false);
        Assert.Equal(0, _device.Looks);
    }

    [Fact]
    public void ANewServer_OpensTheDeviceOffTheFrame_AndTheStreamsAreMadeAgainOnceItIsOpen()
    {
        Frames(3);
        _device.Stamp = 900;
        Frames(2.1);
        // The streams are dropped on the frame itself, before the queued open has run.
        Assert.Equal(1, _device.Drops);
        Assert.True(_reopener.Opening);
        Assert.Single(_offFrame);
        Assert.Equal(0, _device.Opens);

        // An open that waits on its server holds up no frame, and nothing else is tried meanwhile.
        Frames(20);
        Assert.Equal((1, 0, 0), (_device.Drops, _device.Opens, _device.Restarts));

        RunOffFrame();
        // One frame is enough for the finished open to show: streams restarted, Opening cleared.
        Frames(1.0 / 60);
        Assert.Equal((1, 1), (_device.Opens, _device.Restarts));
        Assert.False(_reopener.Opening);
        Assert.Single(_log.Lines);

        // The new server is now the device's own: losing the device again opens nothing until another one starts.
        Frames(30);
        Assert.Equal(1, _device.Opens);
        _device.Stamp = 1300;
        Frames(2.1);
        RunOffFrame();
        Frames(1.0 / 60);
        Assert.Equal((2, 2), (_device.Opens, _device.Restarts));
    }

    [Fact]
    public void AFailedOpen_IsTriedAgainEveryTenSeconds_WithOneLineInTheLog()
    {
        _device.Stamp = 900;
        _device.OpenSucceeds = false;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            // One attempt falls in each pass. With ten seconds between tries, the second wait (594
            // frames, about 9.5 s) stops short of the next one, and the first wait of the
            // following pass carries the clock past it.
            Frames(DeviceReopener.LookSeconds + 0.1);
            Assert.Single(_offFrame);
            RunOffFrame();
            Frames(DeviceReopener.RetrySeconds - 0.1);
            Assert.Empty(_offFrame);
        }
        Assert.Equal((4, 0), (_device.Opens, _device.Restarts));
        // Four failures leave two lines in total, so a repeated failure must not log again.
        Assert.Equal(2, _log.Lines.Count);
        Assert.Contains(_log.Lines, line => line.StartsWith("warning: The audio device could not be opened again", StringComparison.Ordinal));

        _device.OpenSucceeds = true;
        Frames(2.1);
        RunOffFrame();
        Frames(1.0 / 60);
        Assert.Equal((5, 1), (_device.Opens, _device.Restarts));
    }

    [Fact]
    public void AnOpenThatThrows_CountsAsFailed()
    {
        var device = new ThrowingDevice();
        // Jobs run inline here, so an exception that DeviceReopener let through would come out of
        // Update and fail the test.
        var reopener = new DeviceReopener(device, OwnServer, job => job(), _log, TicksPerSecond);
        reopener.Update(3 * TicksPerSecond, lost: true);
        reopener.Update(3 * TicksPerSecond + 1, lost: true);
        Assert.False(reopener.Opening);
        Assert.Contains(_log.Lines, line => line.Contains("could not be opened again"));
    }

    private sealed class ThrowingDevice : IReopenableDevice
    {
        public long ServerStamp() => 900;
        public bool ServerAnswers() => true;
        public void DropStreams() { }
        public bool Open() => throw new InvalidOperationException("no device");
        public void RestartStreams() => throw new InvalidOperationException("not opened");
    }
}
