/*
 * Checks that the default analyser options pass their own validation and that a StreamingAnalyzer
 * cannot be constructed with broken ones. Each refused case is a copy of the defaults with one
 * setting, or one related pair, put out of bounds. The two tests lean on each other: were the
 * defaults themselves invalid, a refusal would say nothing about the changed setting.
 */
namespace Tonvale.Analysis.Tests;

public class AnalyzerOptionsTests
{
    /// <summary>
    /// Has no assertion: the test passes when Validate returns and fails when it throws.
    /// </summary>
    [Fact]
    public void Default_IsValid() => AnalyzerOptions.Default.Validate();

    /// <summary>
    /// Must stay public and static, since MemberData finds it by name; each row supplies the label
    /// and options of one test run.
    /// </summary>
    public static TheoryData<string, AnalyzerOptions> Invalid()
    {
        // Each "with" makes a copy, so the shared defaults stay untouched; a nested one keeps the
        // rest of its group, as when MinSpanSeconds 3 and MaxSpanSeconds 2 clash while other
        // Chroma settings hold.
        var d = AnalyzerOptions.Default;
        return new()
        {
            { "rate", d with { MaxAnalysisRate = 4000 } },
            { "lead-in silence above full scale", d with { LeadInSilenceDb = 3 } },
            { "lead-in kept negative", d with { LeadInKeptSeconds = -0.1 } },
            { "listening level above full scale", d with { ListeningLevelDb = 6 } },
            { "level cut negative", d with { MaxLevelCutDb = -3 } },
            { "level look-ahead negative", d with { LevelLookAheadSeconds = -1 } },
            { "new-song silence negative", d with { NewSongSilenceSeconds = -1 } },
            { "onset fps", d with { Onsets = d.Onsets with { FramesPerSecond = 10 } } },
            { "max filter even", d with { Onsets = d.Onsets with { MaxFilterBands = 2 } } },
            { "low boost", d with { Onsets = d.Onsets with { BeatLowBoost = -1 } } },
            { "no onset compression", d with { Onsets = d.Onsets with { Compression = 0 } } },
            { "music level time", d with { Onsets = d.Onsets with { LevelSeconds = 0 } } },
            { "onset silence above full scale", d with { Onsets = d.Onsets with { SilenceDb = 3 } } },
            { "tempo range", d with { Tempo = d.Tempo with { MinBpm = 100, MaxBpm = 150 } } },
            { "prior outside range", d with { Tempo = d.Tempo with { PriorBpm = 300 } } },
            { "lag", d with { Beats = d.Beats with { DecisionLagSeconds = 0.1 } } },
            { "tightness", d with { Beats = d.Beats with { Tightness = 0 } } },
            { "region edges falling", d with { Beats = d.Beats with { RegionEdgesHz = [600, 150] } } },
            { "region edge at zero", d with { Beats = d.Beats with { RegionEdgesHz = [0, 600] } } },
            { "region floor", d with { Beats = d.Beats with { RegionFloor = 0 } } },
            { "end fade", d with { Beats = d.Beats with { EndFadeDb = -5 } } },
            { "own-period weight", d with { Tempo = d.Tempo with { OwnPeriodWeight = -1 } } },
            { "bar switch ratio below one", d with { Tempo = d.Tempo with { BarSwitchRatio = 0.5f } } },
            { "change memory", d with { Tempo = d.Tempo with { ChangeSeconds = 0 } } },
            { "runner-up", d with { Chroma = d.Chroma with { MaxRunnerUp = 1 } } },
            { "span order", d with { Chroma = d.Chroma with { MinSpanSeconds = 3, MaxSpanSeconds = 2 } } },
        };
    }

    [Theory]
    [MemberData(nameof(Invalid))]
    public void InvalidOptions_AreRefusedByTheAnalyser(string what, AnalyzerOptions options)
    {
        Assert.False(string.IsNullOrEmpty(what));
        // Throws accepts this exact exception type only, not a base or derived one, and the
        // constructor itself must raise it, before any audio is supplied.
        Assert.Throws<ArgumentOutOfRangeException>(() => new StreamingAnalyzer(44100, options, new AnalysisData()));
    }
}
