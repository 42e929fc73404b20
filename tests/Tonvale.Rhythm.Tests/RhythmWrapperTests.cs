using Tonvale.Analysis;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Rhythm;

namespace Tonvale.Rhythm.Tests;

public class RhythmWrapperTests
{
    /// <summary>
    /// The first click comes at half a second and the next ones a period apart: 44100 × 60 / 120 =
    /// 22050 samples, again half a second. Each is a sine that dies away within 200 samples, and
    /// one that would run past the end is cut off.
    /// </summary>
    private static AudioClip ClickTrack(float seconds, int rate = 44100, float bpm = 120f)
    {
        var samples = new short[(int)(seconds * rate)];
        int period = (int)(rate * 60f / bpm);
        for (int start = rate / 2; start < samples.Length; start += period)
            for (int i = 0; i < 200 && start + i < samples.Length; i++)
                samples[start + i] = (short)(20000 * Math.Exp(-i / 40.0) * Math.Sin(i * 0.9));
        return AudioClip.FromSamples("clicks", samples, 1, rate);
    }

    /// <summary>
    /// The click track in stereo: the right channel the left as it is, with its polarity turned, or independent
    /// noise; after a lead-in of digital silence, or of a dither of a few steps either way.
    /// </summary>
    private static AudioClip Stereo(float seconds, string right, double leadInSeconds = 0, bool dither = false)
    {
        var mono = ClickTrack(seconds).Data;
        var left = new float[mono.FramesReady];
        mono.CopyMono(0, left);
        int lead = (int)(leadInSeconds * 44100);
        var samples = new short[2 * (lead + left.Length)];
        var noise = new Random(3);
        for (int i = 0; dither && i < 2 * lead; i++)
        {
            samples[i] = (short)noise.Next(-4, 5);
        }
        for (int i = 0; i < left.Length; i++)
        {
            short l = (short)Math.Round(left[i] * 32768);
            samples[2 * (lead + i)] = l;
            samples[2 * (lead + i) + 1] = right switch
            {
                "same" => l,
                "inverted" => (short)-l,
                _ => (short)noise.Next(-20000, 20000),
            };
        }
        return AudioClip.FromSamples("stereo", samples, 2, 44100);
    }

    [Theory]
    [InlineData("same", 0, false)]
    [InlineData("inverted", 0, true)]
    [InlineData("inverted", 12, true)]   // measured on the sound, after a long silent lead-in
    [InlineData("inverted", 4, true, true)]   // or a dithered one
    [InlineData("noise", 0, false)]      // a wide mix whose channels share little keeps the average
    public void ChannelsThatCancel_AreReadAsTheirDifference(string right, double leadIn, bool cancels, bool dither = false)
    {
        Assert.Equal(cancels, AnalysisMix.ChannelsCancel(Stereo(20f, right, leadIn, dither).Data));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]   // a silent lead-in longer than the choice waits for
    public void ASongWhoseChannelsCancel_IsAnalysedLikeItsMonoCopy(double leadIn)
    {
        // One channel the other with its polarity turned: the channels' average is silence.
        var (host, analyzer, _, _) = Make();
        var mono = analyzer.Analyse(Stereo(20f, "same", leadIn), 6f);
        StepUntil(host, () => mono.IsComplete);
        var stereo = analyzer.Analyse(Stereo(20f, "inverted", leadIn), 6f);
        StepUntil(host, () => stereo.IsComplete);
        Assert.True(mono.Beats.Count > 30);
        Assert.Equal(mono.Beats.Count, stereo.Beats.Count);
        Assert.Equal(mono.Onsets.Count, stereo.Onsets.Count);
        for (int i = 0; i < mono.Beats.Count; i++)
        {
            Assert.Equal(mono.Beats[i].Time, stereo.Beats[i].Time, 3);
        }
    }

    /// <summary>
    /// Wires the provider to the player before the scene begins, so the components are connected
    /// from their first frame.
    /// </summary>
    private static (HeadlessHost host, RhythmAnalyzer analyzer, AnalysisPlayer player, EventProvider events) Make()
    {
        var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("rhythm");
        var analyzer = obj.AddComponent<RhythmAnalyzer>();
        var events = obj.AddComponent<EventProvider>();
        var player = obj.AddComponent<AnalysisPlayer>();
        player.Events = events;
        host.Scene.Begin();
        return (host, analyzer, player, events);
    }

    // The analysis runs on a worker that a loaded machine may hold up: the ceiling is in real time, not frames.
    private static void StepUntil(HeadlessHost host, Func<bool> done, double maxRealSeconds = 60)
    {
        // Running out of time does not throw: the loop just ends, and the caller's assertions must
        // catch the missing result. The short sleep leaves the worker time to run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < maxRealSeconds)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(20f, 6f)]
    [InlineData(3f, 6f)] // shorter than the initial length: ready once the whole clip is done
    public void Ready_ComesOnce_OnTheMainThread(float clipSeconds, float initial)
    {
        var (host, analyzer, _, _) = Make();
        int calls = 0;
        int thread = -1;
        AnalysisData? seen = null;
        analyzer.Initialized += d => { calls++; seen = d; thread = Environment.CurrentManagedThreadId; };
        var data = analyzer.Analyse(ClickTrack(clipSeconds), initial);
        StepUntil(host, () => calls > 0);
        // The extra frames give a second event the chance to arrive, which the count of 1 would
        // then expose.
        for (int i = 0; i < 30; i++) host.Step();
        Assert.Equal(1, calls);
        Assert.Same(data, seen);
        // The handler must run on the thread that steps the host, not on the worker that did the
        // analysis.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        // The 3 s clip can't pass the initial 6 s, so for that row it is IsComplete that holds.
        Assert.True(data.AnalysedSeconds > initial || data.IsComplete);
    }

    [Fact]
    public void EventProvider_HandsOutEveryFeatureOnce_InOrder_BeatsFirstInAFrame()
    {
        var (host, analyzer, player, events) = Make();
        var data = analyzer.Analyse(ClickTrack(12f), 6f);
        // Waiting for the end makes the feature counts final, so they can be compared with what
        // was handed out.
        StepUntil(host, () => data.IsComplete);
        var order = new List<(char kind, float time)>();
        events.Register((BeatFeature b) => order.Add(('b', b.Time)));
        events.Register((OnsetFeature o) => order.Add(('o', o.Time)));
        events.LookAhead = 0.5f;
        player.Data = data;
        player.Play();
        // 13 s of frames outlast the 12 s clip, so the player gets to its end and stops, as
        // checked last.
        host.Run(13f, 1f / 30f);

        var beats = order.Where(e => e.kind == 'b').Select(e => e.time).ToList();
        var onsets = order.Where(e => e.kind == 'o').Select(e => e.time).ToList();
        Assert.Equal(data.Beats.Count, beats.Count);
        Assert.Equal(data.Onsets.Count, onsets.Count);
        // Sorting leaves a list as it was only if its times never go down.
        Assert.Equal(beats.OrderBy(t => t), beats);
        Assert.Equal(onsets.OrderBy(t => t), onsets);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Player_StandsStill_WhileTimeScaleIsZero()
    {
        var (host, analyzer, player, _) = Make();
        player.Data = analyzer.Analyse(ClickTrack(10f), 6f);
        player.Play();
        host.Run(1f, 0.1f);
        host.Scene.Time.TimeScale = 0;
        host.Run(1f, 0.1f);
        // The first run moves the player by 1 s; the second, with time scaled to 0, adds nothing.
        // Three decimals leave room for the rounding of ten steps of 0.1.
        Assert.Equal(1.0, player.Position, 3);
    }

    [Fact]
    public void Analyse_EndsTheRunningAnalysis()
    {
        var (_, analyzer, _, _) = Make();
        var first = analyzer.Analyse(ClickTrack(60f), 6f);
        var second = analyzer.Analyse(ClickTrack(5f), 6f);
        Assert.NotSame(first, second);
        // The first worker was joined: its data no longer grows.
        double frozen = first.DurationSeconds;
        Thread.Sleep(50);
        Assert.Equal(frozen, first.DurationSeconds);
        // Ends the second analysis too, so that its worker does not run on into other tests.
        analyzer.Cancel();
    }
}
