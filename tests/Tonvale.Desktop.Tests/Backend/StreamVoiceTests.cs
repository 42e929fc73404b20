using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Tests.Backend;

public class StreamVoiceTests
{
    private const double Tolerance = 1e-4;

    [Fact]
    public void Position_IsWhatWasTakenLessTheLatency_InterpolatedBetweenPeriods()
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(5);
        rig.Voice.Play();
        // Until the latency has passed nothing of the clip is heard yet.
        rig.Pull(441);
        rig.Advance(0.015);
        Assert.Equal(0, rig.Voice.Position);

        rig.Advance(-0.005);
        rig.Run(1.0);
        rig.Pull(441);
        rig.Advance(0.005);
        Assert.Equal(rig.Seconds - 0.02, rig.Voice.Position, Tolerance);
        Assert.True(rig.Voice.IsPlaying);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.999)]
    public void Position_IsSteady_WhenPeriodsComeEarlyLateOrSplit(double deviceSpeed)
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(5);
        rig.Voice.Play();
        var random = new Random(7);
        double last = 0, worst = 0;
        int period = 0;
        double nextPull = 0;
        for (int ms = 0; ms < 3000; ms++)
        {
            if (ms >= nextPull)
            {
                rig.Pull(441, split: period % 3 == 0);
                period++;
                // The device keeps its own steady rate; each period is asked for up to 3 ms early or late.
                nextPull = period * 10 / deviceSpeed + random.Next(-3, 4);
            }
            rig.Advance(0.001);
            double p = rig.Voice.Position;
            Assert.True(p >= last, $"went back from {last} to {p}");
            Assert.True(p - last < 0.0015, $"jumped from {last} to {p}");
            last = p;
            // What the device has played by now: its periods' frames at its own rate, less the latency.
            double played = rig.Seconds * deviceSpeed - 0.02;
            if (ms >= 500) worst = Math.Max(worst, Math.Abs(p - played));
        }
        // The periods' jitter is smoothed away: half of its 3 ms at worst.
        Assert.True(worst < 0.0015, $"{worst * 1000:0.00} ms from what was played");
    }

    [Fact]
    public void PeriodMuchLaterThanTheRest_HoldsAtTheLastFrameHandedOver()
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(5);
        rig.Voice.Play();
        rig.Run(1.0);
        // The device stalls for 60 ms: the 20 ms it holds play out, then the position waits.
        rig.Advance(0.06);
        Assert.Equal(1.0, rig.Voice.Position, Tolerance);
        // It goes on from there once the device has caught up again.
        rig.Run(0.5);
        rig.Pull(441);
        Assert.Equal(rig.Seconds - 0.06 - 0.02, rig.Voice.Position, 0.001);
    }

    [Fact]
    public void EndOfClip_StopsAndRewinds_OnceTheLastFrameIsHeard()
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(0.1);
        rig.Voice.Play();
        rig.Run(0.11);
        // Everything has been handed to the device, but the tail is still in its buffer.
        Assert.True(rig.Voice.IsPlaying);
        Assert.InRange(rig.Voice.Position, 0.085, 0.1);
        rig.Run(0.03);
        Assert.False(rig.Voice.IsPlaying);
        Assert.Equal(0, rig.Voice.Position);
        Assert.False(rig.Output.Playing);
    }

    [Fact]
    public void LoopingClip_WrapsAtTheSeam()
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(0.1);
        rig.Voice.Loop = true;
        rig.Voice.Play();
        rig.Run(0.25);
        rig.Pull(441);
        Assert.True(rig.Voice.IsPlaying);
        Assert.Equal((0.25 - 0.02) % 0.1, rig.Voice.Position, Tolerance);
    }

    [Fact]
    public void GrowingClip_HoldsWhereTheDecoderIs_ThenGoesOn()
    {
        var rig = new StreamRig(latency: 0.02);
        var data = StreamRig.Growing();
        data.Append(new short[StreamRig.Rate / 2]);
        rig.Voice.Clip = new AudioClip("growing", data);
        rig.Voice.Play();
        rig.Run(1.0);
        // Everything delivered has been heard by now.
        double held = rig.Voice.Position;
        Assert.Equal(0.5, held, Tolerance);
        rig.Run(0.2);
        Assert.Equal(held, rig.Voice.Position);
        Assert.True(rig.Voice.IsPlaying);

        data.Append(new short[StreamRig.Rate / 2]);
        rig.Run(0.3);
        Assert.Equal(0.5 + 0.29 - 0.02, rig.Voice.Position, 0.011);
        data.Complete();
        rig.Run(0.5);
        Assert.False(rig.Voice.IsPlaying);
        Assert.Equal(0, rig.Voice.Position);
    }

    [Fact]
    public void Seek_WhilePlaying_ShowsTheTargetAtOnce_AndGoesOnFromIt()
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(5);
        rig.Voice.Play();
        rig.Run(0.5);
        rig.Voice.Position = 2.0;
        Assert.Equal(2.0, rig.Voice.Position);
        // What is already queued plays out first: the position waits at the target meanwhile.
        rig.Run(0.02);
        Assert.Equal(2.0, rig.Voice.Position, Tolerance);
        rig.Run(0.1);
        rig.Pull(441);
        Assert.Equal(2.1, rig.Voice.Position, Tolerance);
    }

    [Fact]
    public void PauseThenPlay_ResumesWhereItWasHeard()
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(5);
        rig.Voice.Play();
        rig.Run(0.5);
        rig.Pull(441);
        rig.Voice.Pause();
        double paused = rig.Voice.Position;
        Assert.Equal(0.48, paused, Tolerance);
        Assert.False(rig.Output.Playing);
        rig.Advance(1);
        Assert.Equal(paused, rig.Voice.Position);

        rig.Voice.Play();
        rig.Run(0.3);
        rig.Pull(441);
        Assert.Equal(paused + 0.3 - 0.02, rig.Voice.Position, Tolerance);
    }

    [Fact]
    public void Pitch_ScalesTheRate_AndAChangeWhilePlayingKeepsThePositionContinuous()
    {
        var rig = new StreamRig(latency: 0.02);
        rig.Voice.Clip = StreamRig.Clip(10);
        rig.Voice.Pitch = 2;
        rig.Voice.Play();
        Assert.Equal(2, rig.Output.Pitch);
        rig.Run(1.0);
        rig.Pull(882);
        Assert.Equal(2 * (1.0 - 0.02), rig.Voice.Position, Tolerance);

        double before = rig.Voice.Position;
        rig.Voice.Pitch = 1;
        Assert.Equal(before, rig.Voice.Position, Tolerance);
        double last = before;
        rig.Run(0.5, () =>
        {
            double p = rig.Voice.Position;
            Assert.True(p >= last);
            last = p;
        });
        // The queue still held 20 ms of sound at double speed (40 ms of the clip) when the pitch changed.
        Assert.Equal(before + 0.04 + 0.48, rig.Voice.Position, 0.011);
    }

    [Fact]
    public void Stop_Rewinds_AndAnotherClipStartsFromZero()
    {
        var rig = new StreamRig();
        rig.Voice.Clip = StreamRig.Clip(5);
        rig.Voice.Volume = 0.5f;
        rig.Voice.Play();
        Assert.Equal((StreamRig.Rate, 1, 0.5f), (rig.Output.SampleRate, rig.Output.Channels, rig.Output.Volume));
        rig.Run(0.5);
        rig.Voice.Stop();
        Assert.Equal(0, rig.Voice.Position);
        Assert.False(rig.Voice.IsPlaying);

        rig.Voice.Clip = StreamRig.Clip(1, channels: 2);
        rig.Voice.Play();
        Assert.Equal(2, rig.Output.Channels);
        Assert.Equal(0, rig.Voice.Position);
    }
}
