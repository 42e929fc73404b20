namespace Tonvale.Analysis.Tests;

public class StreamingAnalyzerTests
{
    private static float[] Mixture()
    {
        var clicks = Signals.Clicks(14, Signals.Grid(110, 0.7, 14));
        var tone = Signals.Tones(14, Signals.Hz(45), Signals.Hz(57));
        for (int i = 0; i < clicks.Length; i++)
        {
            clicks[i] += i > Signals.Rate * 4 && i < Signals.Rate * 10 ? tone[i] : 0;
        }
        return clicks;
    }

    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 37, 4097, 1 })]
    [InlineData(new[] { 8192 })]
    [InlineData(new[] { 100_000, 3 })]
    public void OddBlockSizes_GiveTheSameFeaturesAsOneBlock(int[] sizes)
    {
        var audio = Mixture();
        var whole = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        int at = 0;
        for (int k = 0; at < audio.Length; k++)
        {
            int n = Math.Min(sizes[k % sizes.Length], audio.Length - at);
            analyzer.Process(audio.AsSpan(at, n));
            at += n;
        }
        analyzer.Complete();

        Assert.NotEqual(0, whole.Beats.Count);
        Assert.NotEqual(0, whole.Chroma.Count);
        Assert.Equal(Signals.ToList(whole.Beats), Signals.ToList(data.Beats));
        Assert.Equal(Signals.ToList(whole.Onsets), Signals.ToList(data.Onsets));
        Assert.Equal(Signals.ToList(whole.Chroma), Signals.ToList(data.Chroma));
        Assert.Equal(whole.Tempo, data.Tempo);
    }

    [Fact]
    public void AnalysedSeconds_GrowsAndNoFeatureAppearsBehindIt()
    {
        var audio = Mixture();
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        double last = 0;
        var behind = new List<double>();
        (int Beats, int Onsets, int Chroma) counts = (0, 0, 0);
        for (int at = 0; at < audio.Length; at += 3000)
        {
            analyzer.Process(audio.AsSpan(at, Math.Min(3000, audio.Length - at)));
            double analysed = data.AnalysedSeconds;
            if (data.DurationSeconds > AnalyzerOptions.Default.Beats.OpeningSeconds + 1)
            {
                // Past the opening wait, which holds the first beats back until the tempo settles.
                behind.Add(data.DurationSeconds - analysed);
            }
            Assert.True(analysed >= last && analysed <= data.DurationSeconds);
            Assert.DoesNotContain(Signals.ToList(data.Beats).Skip(counts.Beats), b => b.Time < last);
            Assert.DoesNotContain(Signals.ToList(data.Onsets).Skip(counts.Onsets), o => o.Time < last);
            Assert.DoesNotContain(Signals.ToList(data.Chroma).Skip(counts.Chroma), c => c.Time < last);
            counts = (data.Beats.Count, data.Onsets.Count, data.Chroma.Count);
            last = analysed;
        }
        Assert.False(data.IsComplete);
        // Final up to the beat decision lag behind the head right after a commit, one commit step more before the next.
        var beats = AnalyzerOptions.Default.Beats;
        Assert.InRange(behind.Max(), 0, beats.DecisionLagSeconds + beats.CommitSeconds + 0.1);
        Assert.InRange(behind.Min(), 0, beats.DecisionLagSeconds + 0.1);
        analyzer.Complete();
        Assert.True(data.IsComplete);
        Assert.Equal(audio.Length / (double)Signals.Rate, data.AnalysedSeconds, 6);
        Assert.Throws<InvalidOperationException>(() => analyzer.Process(new float[10]));
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(48000)]
    [InlineData(96000)]
    public void OtherSampleRates_GiveTheSameBeatTimes(int rate)
    {
        var clicks = Signals.Grid(120, 0.5, 20);
        var audio = Signals.Clicks(20, clicks);
        var resampled = new float[(int)((long)audio.Length * rate / Signals.Rate)];
        for (int i = 0; i < resampled.Length; i++)
        {
            // Nearest sample is enough for clicks.
            resampled[i] = audio[Math.Min(audio.Length - 1, (int)((long)i * Signals.Rate / rate))];
        }
        var data = RhythmAnalysis.Analyse(resampled, rate);
        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(clicks.Where(t => t > 5 && t < 19).ToList(), beats, 0.03) > 0.95);
    }

    [Theory]
    [InlineData(7999)]
    [InlineData(400_000)]
    public void SampleRate_OutOfRange_IsRefused(int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new StreamingAnalyzer(rate, AnalyzerOptions.Default, new AnalysisData()));
    }
}
