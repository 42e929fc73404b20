/*
 * Runs a StreamingAnalyzer over a signal held in memory, as one Process call followed by Complete,
 * and returns the AnalysisData it filled.
 */
namespace Tonvale.Analysis;

/// <summary>One-call analysis of a whole mono signal.</summary>
public static class RhythmAnalysis
{
    public static AnalysisData Analyse(ReadOnlySpan<float> mono, int sampleRate, AnalyzerOptions? options = null)
    {
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(sampleRate, options ?? AnalyzerOptions.Default, data);
        analyzer.Process(mono);
        analyzer.Complete();
        return data;
    }
}
