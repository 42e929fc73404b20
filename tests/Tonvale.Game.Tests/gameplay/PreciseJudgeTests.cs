/*
 * Checks the judge that grades presses by their error in seconds, and the statistics it gathers.
 * Notes go in with an index, a time and a lane; Press returns the judged note or null, and Advance
 * reports as missed those whose window has closed. Indexes follow the chart, so an insertion in
 * the middle moves the later notes up by one. The last two tests feed PreciseStats directly,
 * without a judge.
 */
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Gameplay;

public class PreciseJudgeTests
{
    /// <summary>
    /// The rows put the limits at 40 ms for Perfect, 80 ms for Great and 120 ms for Good, the same
    /// early and late. The offset is taken off first: error 0 with offset 60 ms counts as 60 ms
    /// early, a Great.
    /// </summary>
    [Theory]
    [InlineData(0.000, 0.0, PreciseGrade.Perfect)]
    [InlineData(-0.040, 0.0, PreciseGrade.Perfect)]
    [InlineData(0.0405, 0.0, PreciseGrade.Great)]
    [InlineData(-0.080, 0.0, PreciseGrade.Great)]
    [InlineData(0.100, 0.0, PreciseGrade.Good)]
    [InlineData(-0.120, 0.0, PreciseGrade.Good)]
    // A player 30 ms late by calibration is judged on the music: 30 ms after the note is on time.
    [InlineData(0.030, 0.030, PreciseGrade.Perfect)]
    [InlineData(0.000, 0.060, PreciseGrade.Great)]
    public void Press_IsGradedByItsTimingError(double error, double offset, PreciseGrade grade)
    {
        var judge = new PreciseJudge { OffsetSeconds = offset };
        judge.Insert(0, 10.0, 2);
        var hit = judge.Press(2, 10.0 + error);
        Assert.NotNull(hit);
        Assert.Equal(grade, hit.Value.Grade);
        Assert.Equal(error - offset, hit.Value.Error, 9);
    }

    [Theory]
    [InlineData(0.1215)]
    [InlineData(-0.1215)]
    [InlineData(0.5)]
    public void Press_OutsideTheGoodWindow_HitsNothing_AndLeavesTheNote(double error)
    {
        var judge = new PreciseJudge();
        judge.Insert(0, 10.0, 2);
        // At 121.5 ms the press is just outside the Good window. It is neither graded nor counted,
        // and the note stays open for a later press.
        Assert.Null(judge.Press(2, 10.0 + error));
        Assert.False(judge.IsJudged(0));
        Assert.Equal(0, judge.Stats.Judged);
    }

    [Fact]
    public void Press_TakesTheEarliestOpenNoteOfItsLaneInReach_OncePerNote()
    {
        var judge = new PreciseJudge();
        judge.Insert(0, 1.00, 0);
        judge.Insert(1, 1.00, 1);   // a chord partner on the next lane
        judge.Insert(2, 1.10, 0);
        // 60 ms late for the first note of lane 0, though 40 ms early for the second: the first is played.
        var late = judge.Press(0, 1.06)!.Value;
        Assert.Equal((0, PreciseGrade.Great), (late.Index, late.Grade));
        // The first note of the lane is already judged, so the same lane now gives index 2. A
        // third press finds no open note and returns null.
        Assert.Equal(2, judge.Press(0, 1.10)!.Value.Index);
        Assert.Null(judge.Press(0, 1.10));
        Assert.Equal(1, judge.Press(1, 1.01)!.Value.Index);
    }

    [Fact]
    public void Advance_MissesNotesWhoseWindowHasClosed_InOrder_AndKeepsPairingWithInsertedNotes()
    {
        var judge = new PreciseJudge();
        judge.Insert(0, 1.0, 0);
        judge.Insert(1, 2.0, 1);
        var missed = new List<int>();
        // The window of the note at 1.0 closes 0.12 s after it: at 1.12 it can still be played, at
        // 1.13 it is missed.
        judge.Advance(1.12, j => missed.Add(j.Index));
        Assert.Empty(missed);
        judge.Advance(1.13, j => missed.Add(j.Index));
        Assert.Equal([0], missed);
        // A note placed late between the two takes index 1; the note at 2.0 moves to index 2.
        judge.Insert(1, 1.5, 3);
        Assert.Equal(1, judge.Press(3, 1.5)!.Value.Index);
        judge.Advance(3.0, j => missed.Add(j.Index));
        // Note 0 is not reported a second time, and the note at 2.0 is reported under its new
        // index 2.
        Assert.Equal([0, 2], missed);
        Assert.Equal((1, 2), (judge.Stats.Hits, judge.Stats.Miss));
    }

    [Fact]
    public void Stats_GiveMeanSpreadAccuracyAndHistogram()
    {
        var stats = new PreciseStats();
        stats.Add(PreciseGrade.Perfect, 0.010);
        stats.Add(PreciseGrade.Great, 0.050);
        stats.Add(PreciseGrade.Good, -0.090);
        stats.Add(PreciseGrade.Miss, 0);
        // The miss has no timing and is left out: (10 + 50 - 90) / 3 = -10. The spread divides by
        // the same 3 hits, with distances of 20, 60 and 80 from that mean.
        Assert.Equal(-10.0, stats.MeanOffsetMs, 6);
        Assert.Equal(Math.Sqrt((20.0 * 20 + 60 * 60 + 80 * 80) / 3), stats.SpreadMs, 6);
        // Here the miss does count, as 0 points out of four notes: 210 / 4 = 52.5.
        Assert.Equal((100 + 70 + 40) / 4.0, stats.AccuracyPercent, 6);
        // 10 ms bins centred from -120: +10 ms falls in bin 13, +50 in 17, -90 in 3.
        var bins = stats.Histogram.ToArray();
        Assert.Equal(3, bins.Sum());
        Assert.Equal((1, 1, 1), (bins[13], bins[17], bins[3]));
    }

    [Fact]
    public void Histogram_KeepsASteadyOffsetInOneBar_EvenWhenItLiesOnARoundFigure()
    {
        var stats = new PreciseStats();
        foreach (double error in new[] { 0.0299, 0.0300, 0.0301, 0.0, -0.0001, 0.0001 })
            stats.Add(PreciseGrade.Perfect, error);
        var bins = stats.Histogram.ToArray();
        // 29.9, 30.0 and 30.1 ms share bin (30 + 120) / 10 = 15, and the values around 0 share bin
        // 12. With bin edges on the round figures, each group would be split over two bars.
        Assert.Equal((3, 3), (bins[15], bins[12]));
        Assert.Equal(6, bins.Sum());
    }
}
