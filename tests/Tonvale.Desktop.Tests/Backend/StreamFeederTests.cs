/*
 * Drives StreamFeeder directly, with hand-written tick times in place of an audio device. Each
 * test sets a source, lets Fill copy frames into a block, and then checks the samples, the
 * measured period or the snapshot from TryRead. Calls no further apart than the burst gap, here 1
 * ms, count as one period. StreamRig only lends its constants and clip builder.
 */
using Tonvale.Desktop.Backend;
using Tonvale.Engine.Audio;

namespace Tonvale.Desktop.Tests.Backend;

public class StreamFeederTests
{
    private const long Ms = StreamRig.TicksPerSecond / 1000;

    [Fact]
    public void CallsCloseTogether_AreOnePeriod_StampedAtTheFirst()
    {
        var feeder = new StreamFeeder(burstGapTicks: Ms);
        feeder.Source = StreamRig.Clip(1).Data;
        long generation = feeder.RequestSeek(100);
        var block = new short[1024];
        feeder.Fill(block, 512, 50 * Ms);
        feeder.Fill(block, 314, 50 * Ms + 20);
        Assert.True(feeder.TryRead(out var burst));
        // 512 + 314 = 826 frames from the seek target 100. The second call comes 20 ticks after
        // the first, well inside the 1000-tick gap, so the stamp stays at 50 ms.
        Assert.Equal(new BurstSnapshot(generation, 100, 100 + 826, 50 * Ms, -1), burst);
    }

    [Fact]
    public void Period_IsTheMedianGap_SoASlowFirstCallOrAPauseDoesNotStickToIt()
    {
        var feeder = new StreamFeeder(burstGapTicks: Ms);
        feeder.Source = StreamRig.Clip(10).Data;
        var block = new short[1024];
        long t = 0;
        // The first period comes in two calls 1.5 ms apart (code still being compiled), later ones are 19 ms apart.
        feeder.Fill(block, 512, t);
        feeder.Fill(block, 314, t + 3 * Ms / 2);
        for (int i = 0; i < 20; i++)
        {
            // With the split start and one pause of two seconds, the gaps are 1.5, 17.5 and 2000
            // ms and eighteen of 19 ms. A mean would be pulled far off; the median is 19.
            t += i == 10 ? 2000 * Ms : 19 * Ms;
            feeder.Fill(block, 826, t);
        }
        Assert.Equal(19 * Ms, feeder.PeriodTicks);
    }

    [Fact]
    public void StereoClip_OnAMonoBlock_IsSilenceRatherThanAnOverrun()
    {
        var feeder = new StreamFeeder(burstGapTicks: Ms);
        var pcm = new short[2000];
        Array.Fill(pcm, (short)1000);
        feeder.Source = AudioClip.FromSamples("stereo", pcm, 2, 44100).Data;
        feeder.RequestSeek(0);
        var block = new short[100];
        // The block starts out non-zero so that the check proves Fill wrote the silence. 100
        // stereo frames would need 200 samples, twice what the block holds.
        Array.Fill(block, (short)7);
        feeder.Fill(block, 100, 0);
        Assert.All(block, s => Assert.Equal(0, s));
    }

    [Fact]
    public void LoopingClip_CopiesAcrossTheSeam()
    {
        var feeder = new StreamFeeder(burstGapTicks: Ms) { Loop = true };
        short[] pcm = [1, 2, 3, 4, 5];
        feeder.Source = AudioClip.FromSamples("five", pcm, 1, 44100).Data;
        feeder.RequestSeek(3);
        var block = new short[6];
        feeder.Fill(block, 6, 0);
        Assert.Equal([4, 5, 1, 2, 3, 4], block);
        Assert.True(feeder.TryRead(out var burst));
        // The end is 3 + 6 = 9, past the clip's five frames: burst positions run on over the seam
        // and aren't wrapped.
        Assert.Equal((3, 9), (burst.BurstStart, burst.BurstEnd));
    }
}
