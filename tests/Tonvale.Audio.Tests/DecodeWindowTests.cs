using Tonvale.Audio.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Tests;

/// <summary>
/// The window a long song keeps of its samples, stepped by hand over a decoder whose every sample says which
/// frame it is: blocks go behind the readers and come back ahead of them with the same samples.
/// </summary>
public class DecodeWindowTests
{
    private const int Block = PcmBuffer.BlockFrames;
    private static readonly WindowSizes Sizes = new(HeadBlocks: 2, BehindBlocks: 1, AheadBlocks: 3);

    // Head, plus a reader's behind + its block + ahead, plus the block being refilled.
    private const int HeldLimitOneReader = 2 + 1 + 1 + 3 + 1;

    [Fact]
    public void AnalysisThenPlayAndReplay_HoldAWindowAndReadTheSameSamples()
    {
        var rig = new Rig(frames: 20L * Block + 1000);
        using PcmReader voice = rig.Buffer.OpenReader();
        using (PcmReader analysis = rig.Buffer.OpenReader(follows: true))
        {
            // The analysis reads everything in order, the voice stays at the start.
            var chunk = new float[Block / 2];
            long at = 0;
            while (!(rig.Buffer.IsComplete && at >= rig.Buffer.FramesReady))
            {
                bool worked = rig.Window.Step();
                int got = analysis.CopyMono(at, chunk);
                for (int i = 0; i < got; i++) Assert.Equal(Rig.Mono(at + i), chunk[i]);
                at += got;
                Assert.True(worked || got > 0, $"stuck at frame {at}");
                Assert.InRange(rig.Buffer.BlocksHeld, 0, 2 * HeldLimitOneReader);
            }
            Assert.Equal(rig.Frames, at);
        }
        rig.StepUntilIdle();
        Assert.Equal(1, rig.Opens);
        Assert.InRange(rig.Buffer.BlocksHeld, 0, HeldLimitOneReader);

        // Playing on from the start: every block is back before the voice reaches it.
        rig.PlayThrough(voice, from: 0);
        // Replay.
        rig.PlayThrough(voice, from: 0);
        Assert.Equal(20L * Block + 1000, rig.Buffer.FramesReady);
        Assert.InRange(rig.Buffer.SpareBlocks, 0, Sizes.SpareBlocks);
    }

    [Fact]
    public void FileEndingEarly_IsRefilledUpToTheSameEnd()
    {
        long end = 9L * Block + 123;
        var rig = new Rig(frames: 20L * Block, failAt: end);
        using (rig.Buffer.OpenReader()) { }
        rig.StepUntilIdle();
        Assert.True(rig.Buffer.IsComplete);
        Assert.IsType<AudioFormatException>(rig.Buffer.Error);
        Assert.Equal(end, rig.Buffer.FramesReady);
        Assert.False(rig.Buffer.Holds(8));

        using PcmReader voice = rig.Buffer.OpenReader();
        rig.PlayThrough(voice, from: 7L * Block);
        Assert.Equal(end, rig.Buffer.FramesReady);
        Assert.True(rig.Buffer.Holds(9));
        Assert.Equal(0, voice.CopyFrames(end, new short[2]));
    }

    [Fact]
    public void WithoutReaders_NothingHangs()
    {
        var rig = new Rig(frames: 20L * Block);
        // Nobody has read yet: the decode waits a window ahead of the start.
        rig.StepUntilIdle();
        Assert.False(rig.Buffer.IsComplete);
        Assert.InRange(rig.Buffer.FramesReady, (long)(Sizes.AheadBlocks + 1) * Block, (Sizes.AheadBlocks + 1.25) * Block);
        Assert.False(rig.Window.CanRest);

        // Readers came and went (an analysis cancelled, the play left): the decode runs to the end, keeping the start.
        using (rig.Buffer.OpenReader(follows: true)) { }
        rig.StepUntilIdle();
        Assert.True(rig.Buffer.IsComplete);
        Assert.True(rig.Window.CanRest);
        Assert.Equal(Sizes.HeadBlocks, rig.Buffer.BlocksHeld);
    }

    [Fact]
    public void CopyStopsAtAMissingBlock_AndASeekAheadIsFilledWithoutReopening()
    {
        var rig = new Rig(frames: 20L * Block);
        using (rig.Buffer.OpenReader()) { }
        rig.StepUntilIdle();
        using PcmReader voice = rig.Buffer.OpenReader();

        var destination = new short[4 * Block * 2];
        Assert.Equal(Block, voice.CopyFrames(Block, destination));

        rig.PlayThrough(voice, from: 5L * Block, to: 7L * Block);
        int opens = rig.Opens;
        rig.PlayThrough(voice, from: 14L * Block, to: 16L * Block);
        Assert.Equal(opens, rig.Opens);
    }

    [Fact]
    public void ReplayAnalysedAgain_VoiceAndAnalysisEachRefillWithTheirOwnDecoder()
    {
        var rig = new Rig(frames: 300L * Block);
        using (rig.Buffer.OpenReader(follows: true)) { }
        rig.StepUntilIdle();
        int opens = rig.Opens;

        // A replay: the analysis reads the song again as fast as the refill goes, the voice plays from the start.
        using PcmReader voice = rig.Buffer.OpenReader();
        using PcmReader analysis = rig.Buffer.OpenReader(follows: true);
        var mono = new float[4 * Block];
        var frames = new short[1024 * 2];
        long played = 0, analysed = 0;
        while (analysed < rig.Frames)
        {
            // Decoding runs some fifty times faster than the voice plays here (hundreds of times in the game).
            for (int i = 0; i < 16; i++) rig.Window.Step();
            analysed += analysis.CopyMono(analysed, mono);
            int got = voice.CopyFrames(played, frames);
            Assert.True(got > 0, $"the voice waited at frame {played} (the analysis at {analysed})");
            played += got;
        }
        Assert.True(played > 4L * Block, "the analysis was done before the voice needed its window refilled");
        Assert.Equal(opens + 2, rig.Opens);
    }

    [Theory]
    [InlineData(3 * 60, 192, false)]
    [InlineData(10 * 60, 192, true)]
    [InlineData(10 * 60, 1411, false)]
    [InlineData(10 * 60, 900, true)]
    public void OnlyLongCompressedSongsKeepAWindow(int seconds, int kbps, bool windowed)
    {
        long frames = seconds * 44100L;
        long fileBytes = seconds * kbps * 1000L / 8;
        Assert.Equal(windowed, AudioLoader.KeepsWindow(frames, 2, fileBytes));
    }

    private sealed class Rig
    {
        public Rig(long frames, long failAt = -1)
        {
            Frames = failAt >= 0 ? failAt : frames;
            Buffer = PcmBuffer.Windowed(2, 44100, frames, 400L * Block, Sizes.SpareBlocks);
            Window = new DecodeWindow(Buffer, Open(), Open, Sizes, "test", 400L * Block);
            IPcmDecoder Open()
            {
                Opens++;
                return new CountingDecoder(frames, failAt);
            }
        }

        public long Frames { get; }
        public PcmBuffer Buffer { get; }
        public DecodeWindow Window { get; }
        public int Opens { get; private set; }

        public static short Sample(long frame, int channel) => (short)((frame * 3 + channel * 7919) & 0x7fff);

        public static float Mono(long frame) => (Sample(frame, 0) + Sample(frame, 1)) * (0.5f / 32768f);

        public void StepUntilIdle()
        {
            for (int i = 0; i < 100_000 && Window.Step(); i++) { }
        }

        // A voice reading on at 1024 frames a step: the window must always have its frames ready.
        public void PlayThrough(PcmReader voice, long from, long to = long.MaxValue)
        {
            voice.MoveTo(from);
            StepUntilIdle();
            var chunk = new short[1024 * 2];
            for (long at = from; at < Math.Min(to, Frames);)
            {
                int got = voice.CopyFrames(at, chunk);
                Assert.True(got > 0, $"stall at frame {at}");
                for (int i = 0; i < got; i++)
                {
                    Assert.Equal(Sample(at + i, 0), chunk[2 * i]);
                    Assert.Equal(Sample(at + i, 1), chunk[2 * i + 1]);
                }
                at += got;
                voice.MoveTo(at);
                // The refill runs many times faster than the song.
                for (int i = 0; i < 4; i++) Window.Step();
                Assert.InRange(Buffer.BlocksHeld, 0, HeldLimitOneReader);
            }
        }
    }

    private sealed class CountingDecoder(long frames, long failAt) : IPcmDecoder
    {
        private long _at;

        public int Channels => 2;
        public int SampleRate => 44100;
        public long ExpectedFrames => frames;

        public int Read(Span<short> destination)
        {
            if (failAt >= 0 && _at >= failAt) throw new AudioFormatException("test", "it is damaged part of the way through");
            long end = failAt >= 0 ? failAt : frames;
            // Odd-sized reads, as a real decoder gives.
            int count = (int)Math.Min(Math.Min(destination.Length / 2, 3000), end - _at);
            for (int i = 0; i < count; i++, _at++)
            {
                destination[2 * i] = Rig.Sample(_at, 0);
                destination[2 * i + 1] = Rig.Sample(_at, 1);
            }
            return count;
        }

        public void Dispose() { }
    }
}
