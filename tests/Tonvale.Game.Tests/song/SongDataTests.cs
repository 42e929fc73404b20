/*
 * Checks a chart's note list (insertion in time order, lookup, removal) and the conversions
 * between beats and seconds. Charts are built over a silent clip, whose length at the chart's
 * tempo sets the latest beat AddNote accepts.
 */
using Tonvale.Engine.Audio;
using Tonvale.Game.Song;

namespace Tonvale.Game.Tests.Song;

public class SongDataTests
{
    /// <summary>
    /// At 1000 samples a second in one channel, 30 s takes just 30000 samples and the length comes
    /// out exact.
    /// </summary>
    private static AudioClip Silence(float seconds) => AudioClip.FromSamples("s", new short[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// A length of 0 gives a chart with no clip at all, not one with an empty clip.
    /// </summary>
    private static SongData Chart(float bpm = 120f, float clipSeconds = 30f) =>
        new() { BeatsPerMinute = bpm, BackgroundTrack = clipSeconds > 0 ? Silence(clipSeconds) : null };

    [Fact]
    public void AddNote_OnEmptyChart_ReturnsZero()
    {
        Assert.Equal(0, Chart().AddNote(1f, 2, 0f));
    }

    [Fact]
    public void AddNote_TieGoesAfterEqualTimes_AndEarlierTimeShiftsLaterNotesUp()
    {
        var chart = Chart();
        chart.AddNote(1f, 0, 0);
        chart.AddNote(2f, 1, 0);
        // The note at 1 already holds index 0, so the tie takes index 1 and moves the note at 2 up
        // to index 2.
        Assert.Equal(1, chart.AddNote(1f, 3, 0));
        Assert.Equal(0, chart.AddNote(0.5f, 4, 0));
        Assert.Equal([(0.5f, 4), (1f, 0), (1f, 3), (2f, 1)], chart.Notes.Select(n => (n.Time, n.StringIndex)));
    }

    [Theory]
    [InlineData(120f, 30f, 60f, 0)]       // exactly at the end of 60 beats: accepted
    [InlineData(120f, 30f, 60.25f, -1)]   // beyond: refused
    [InlineData(120f, 30f, -3f, 0)]       // negative times are accepted
    [InlineData(120f, 0f, 0f, 0)]         // no clip: 0 and below accepted
    [InlineData(120f, 0f, -1f, 0)]
    [InlineData(120f, 0f, 0.01f, -1)]     // no clip: anything above 0 refused
    public void AddNote_IsBoundedByTheAudio(float bpm, float clipSeconds, float time, int expected)
    {
        // Note times are in beats: 30 s at 120 a minute is 30 × 120 / 60 = 60 beats.
        var chart = Chart(bpm, clipSeconds);
        Assert.Equal(expected, chart.AddNote(time, 0, 0));
        Assert.Equal(expected == -1 ? 0 : 1, chart.Notes.Count);
    }

    [Fact]
    public void GetNoteIndex_FindsExactTimeOnTheString_OrStopsAtTheFirstLaterNote()
    {
        var chart = Chart();
        chart.AddNote(1f, 0, 0);
        chart.AddNote(1f, 2, 0);
        chart.AddNote(3f, 2, 0);
        // Two notes share time 1, so the string decides: string 0 is at index 0 and string 2 at
        // index 1.
        Assert.Equal(1, chart.GetNoteIndex(1f, 2));
        Assert.Equal(-1, chart.GetNoteIndex(1f, 4));
        Assert.Equal(-1, chart.GetNoteIndex(2f, 2));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void RemoveNote_OutOfRange_LeavesChart(int index)
    {
        var chart = Chart();
        chart.AddNote(1f, 0, 0);
        chart.AddNote(2f, 0, 0);
        // An index of -1 is also what GetNoteIndex gives when it finds nothing, so handing that on
        // removes nothing.
        chart.RemoveNote(index);
        Assert.Equal(2, chart.Notes.Count);
        chart.RemoveNote(2f, 0);
        Assert.Equal([1f], chart.Notes.Select(n => n.Time));
    }

    [Fact]
    public void Conversions_MultiplyFirst()
    {
        // 1.5 × 120 / 60 = 3, and back again 3 × 60 / 120 = 1.5.
        Assert.Equal(3f, MyMath.SecondsToBeats(1.5f, 120f));
        Assert.Equal(1.5f, MyMath.BeatsToSeconds(3f, 120f));
        Assert.Equal(60f, Chart().GetLengthInBeats());
        Assert.Equal(0f, Chart(clipSeconds: 0).GetLengthInSeconds());
    }
}
