using System.Diagnostics;
using Tonvale.Analysis;
using Tonvale.Audio;
using Tonvale.Audio.Decoding;
using Tonvale.Desktop.Backend;
using Tonvale.Desktop.Tests.Commands;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Rhythm;

namespace Tonvale.Desktop.Tests.Backend;

/// <summary>
/// A song that keeps only a window of its samples, the whole chain on real threads: the loader's decoder,
/// the rhythm analysis and a voice's feeder playing it, then a replay once the analysis is done. What they
/// read must be what a whole decode gives, while the blocks in memory stay few. (A built-in Ogg file with a
/// window of a few blocks stands in for a long song.)
/// </summary>
public class LongSongWindowTests
{
    private static readonly WindowSizes Sizes = new(HeadBlocks: 1, BehindBlocks: 1, AheadBlocks: 2);

    [Fact]
    public void AnalysedAndPlayedTwice_ReadsWhatAWholeDecodeGives_InABoundedWindow()
    {
        byte[] file = File.ReadAllBytes(BadSongFiles.BuiltIn("menu_loop.ogg"));
        var decoders = DecoderRegistry.CreateManaged();
        AudioClip whole = AudioLoader.Load(file, "whole", decoders, keepAll: true);
        AudioLoader.WaitComplete(whole, TimeSpan.FromSeconds(60));
        var expected = new short[whole.Data.FramesReady * whole.Channels];
        whole.Data.CopyFrames(0, expected);
        AnalysisData wholeAnalysis = Analyse(whole, whileAnalysing: () => { });

        AudioClip clip = AudioLoader.LoadWindowed(file, "windowed", decoders, Sizes);
        Assert.True(clip.Data.IsWindowed);
        var feeder = new StreamFeeder(burstGapTicks: 1) { Source = clip.Data };
        int heldAtMost = 0;
        var voice = new Voice(feeder, clip.Channels);
        voice.Restart();
        AnalysisData analysis = Analyse(clip, whileAnalysing: () =>
        {
            voice.Play(periods: 4);
            heldAtMost = Math.Max(heldAtMost, clip.Data.BlocksHeld);
        });
        Assert.Equal(wholeAnalysis.Beats.Count, analysis.Beats.Count);
        for (int i = 0; i < analysis.Beats.Count; i++) Assert.Equal(wholeAnalysis.Beats[i], analysis.Beats[i]);
        Assert.Equal(wholeAnalysis.Onsets.Count, analysis.Onsets.Count);

        // On to the end, then a replay from the start: both after the analysis, from refilled blocks.
        for (int pass = 0; pass < 2; pass++)
        {
            var budget = Stopwatch.StartNew();
            while (!voice.Ended && budget.Elapsed.TotalSeconds < 60)
            {
                voice.Play(periods: 1);
                heldAtMost = Math.Max(heldAtMost, clip.Data.BlocksHeld);
            }
            Assert.True(voice.Ended, "the voice never reached the end");
            Assert.Equal(expected.Length, voice.Played.Count);
            Assert.True(expected.AsSpan().SequenceEqual(voice.Played.ToArray()), "the samples played differ from a whole decode");
            voice.Restart();
        }
        // Head, two readers' windows (behind, own block, ahead) and the block being refilled.
        Assert.InRange(heldAtMost, 1, Sizes.HeadBlocks + 2 * (Sizes.BehindBlocks + 1 + Sizes.AheadBlocks) + 1);
        Assert.InRange(clip.Data.BlocksHeld + clip.Data.SpareBlocks, 1, Sizes.HeadBlocks + 2 * Sizes.SpareBlocks + 1);
    }

    [Fact]
    public void WaitingForTheDecodeWithNobodyReading_DrawsItToTheEnd()
    {
        byte[] file = File.ReadAllBytes(BadSongFiles.BuiltIn("menu_loop.ogg"));
        AudioClip clip = AudioLoader.LoadWindowed(file, "windowed", DecoderRegistry.CreateManaged(), Sizes);
        AudioLoader.WaitComplete(clip, TimeSpan.FromSeconds(60));
        Assert.True(clip.Data.IsComplete);
        Assert.True(clip.Data.FramesReady > 10L * PcmBuffer.BlockFrames);
        Assert.InRange(clip.Data.BlocksHeld, 1, Sizes.HeadBlocks + Sizes.BehindBlocks + 1 + Sizes.AheadBlocks);
    }

    private static AnalysisData Analyse(AudioClip clip, Action whileAnalysing)
    {
        var host = new HeadlessHost();
        var analyzer = host.Scene.CreateObject("rhythm").AddComponent<RhythmAnalyzer>();
        host.Scene.Begin();
        AnalysisData data = analyzer.Analyse(clip, 6f);
        var budget = Stopwatch.StartNew();
        while (!data.IsComplete && budget.Elapsed.TotalSeconds < 60)
        {
            host.Step(1f / 60);
            whileAnalysing();
            Thread.Sleep(1);
        }
        Assert.True(data.IsComplete, "the analysis did not finish");
        return data;
    }

    // Asks the feeder for device periods as an output would, keeping what it wrote; a period it could not fill
    // (a block not back yet, or the decoder behind) is retried after a moment, like the silence a player hears.
    private sealed class Voice(StreamFeeder feeder, int channels)
    {
        private const int PeriodFrames = 1024;
        private readonly short[] _period = new short[PeriodFrames * channels];
        private long _stamp;

        public List<short> Played { get; } = [];
        public bool Ended { get; private set; }

        public void Play(int periods)
        {
            for (int i = 0; i < periods && !Ended; i++)
            {
                _stamp += 1000;
                feeder.Fill(_period, PeriodFrames, _stamp);
                Assert.True(feeder.TryRead(out BurstSnapshot burst));
                // Past the end the feeder counts silence as played.
                Ended = burst.EndAt >= 0;
                long end = Ended ? Math.Min(burst.BurstEnd, burst.EndAt) : burst.BurstEnd;
                int written = (int)Math.Max(0, end - burst.BurstStart);
                Played.AddRange(_period.AsSpan(0, written * channels));
                if (written == 0) Thread.Sleep(1);
            }
        }

        public void Restart()
        {
            feeder.RequestSeek(0);
            Played.Clear();
            Ended = false;
        }
    }
}
