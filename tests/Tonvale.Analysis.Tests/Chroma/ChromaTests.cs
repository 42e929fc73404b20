/*
 * Checks the chroma track that RhythmAnalysis.Analyse gives for synthetic audio: a held note or
 * chord has to be covered by spans of a fitting pitch class, unpitched audio has to give no spans,
 * and a long stretch has to be split. Each test builds its signal with Signals and runs one whole
 * analysis; where spans are inspected, the track is first copied to a list.
 */
namespace Tonvale.Analysis.Tests.Chroma;

public class ChromaTests
{
    [Theory]
    [InlineData(57, 9)]   // A3
    [InlineData(60, 0)]   // C4
    [InlineData(66, 6)]   // F#4
    public void SustainedTone_GivesItsPitchClassOverItsLength(int midi, int pitchClass)
    {
        // One second of silence, four of tone, one of silence. The tone runs from 1 s to 5 s, so
        // the time bounds below allow 0.15 s of error at either end.
        var audio = new float[Signals.Rate * 6];
        Signals.Tones(4, Signals.Hz(midi)).CopyTo(audio, Signals.Rate);
        var chroma = Signals.ToList(RhythmAnalysis.Analyse(audio, Signals.Rate).Chroma);

        Assert.NotEmpty(chroma);
        Assert.All(chroma, c => Assert.Equal(pitchClass, c.PitchClass));
        Assert.InRange(chroma[0].Time, 0.85, 1.15);
        Assert.InRange(chroma[^1].End, 4.85, 5.15);
        Assert.True(chroma.Sum(c => c.Length) > 3.7);
        Assert.All(chroma, c => Assert.InRange(c.Strength, 0.5f, 1f));
    }

    [Fact]
    public void SustainedChord_IsCoveredByOneOfItsTones()
    {
        // C major with the root doubled: C3 C4 E4 G4. Harmonics of C feed G, so either may lead.
        var audio = Signals.Tones(5, Signals.Hz(48), Signals.Hz(60), Signals.Hz(64), Signals.Hz(67));
        var chroma = Signals.ToList(RhythmAnalysis.Analyse(audio, Signals.Rate).Chroma);
        Assert.NotEmpty(chroma);
        Assert.All(chroma, c => Assert.Contains(c.PitchClass, new[] { 0, 4, 7 }));
        Assert.True(chroma.Sum(c => c.Length) > 2.5, string.Join(" ", chroma));
    }

    [Theory]
    [InlineData("silence")]
    [InlineData("noise")]
    [InlineData("drums")]
    public void NoPitch_GivesNoChroma(string kind)
    {
        float[] audio = kind switch
        {
            "silence" => new float[Signals.Rate * 8],
            "noise" => Signals.Noise(8, 0.3f),
            _ => Signals.Clicks(8, Signals.Grid(120, 0.2, 8)),
        };
        Assert.Equal(0, RhythmAnalysis.Analyse(audio, Signals.Rate).Chroma.Count);
    }

    [Fact]
    public void LongStretches_AreCutIntoTouchingPiecesInTimeOrder()
    {
        var chroma = Signals.ToList(RhythmAnalysis.Analyse(Signals.Tones(9, Signals.Hz(62)), Signals.Rate).Chroma);
        Assert.True(chroma.Count >= 4);
        Assert.All(chroma, c => Assert.True(c.Length <= AnalyzerOptions.Default.Chroma.MaxSpanSeconds + 1e-3));
        // Pairs each span with its successor, so a gap or an overlap fails to three decimals.
        Assert.All(chroma.Zip(chroma.Skip(1)), p => Assert.Equal(p.First.End, p.Second.Time, 3));
    }
}
