/*
 * Checks the JSON written from a chart in the two play styles by parsing it and reading its
 * properties. Precise takes note times as seconds and leaves them alone, while Classic takes them
 * as beats and turns them into seconds by the chart's tempo and offset.
 */
using System.Text.Json;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Song;

namespace Tonvale.Game.Tests.Song;

public class ChartJsonTests
{
    [Fact]
    public void Precise_WritesSecondsAsTheyStand()
    {
        var chart = new SongData { BeatsPerMinute = 60, AudioStartBeatOffset = 0 };
        chart.Notes.Add(new Note { Time = 12.345f, StringIndex = 0, Length = 0 });
        chart.Notes.Add(new Note { Time = 13.5f, StringIndex = 4, Length = 0.75f });
        using var json = JsonDocument.Parse(ChartJson.Write(chart, PlayStyle.Precise, "Expert"));
        var root = json.RootElement;
        // The mode is passed as "Expert" and must come out in lower case.
        Assert.Equal(("precise", "expert"), (root.GetProperty("style").GetString(), root.GetProperty("mode").GetString()));
        var notes = root.GetProperty("notes").EnumerateArray().Select(n => (n.GetProperty("time").GetDouble(), n.GetProperty("string").GetInt32(), n.GetProperty("length").GetDouble())).ToArray();
        // The float 12.345f widened to double is not exactly 12.345, so this equality holds only
        // if the writer rounds or shortens the number.
        Assert.Equal([(12.345, 0, 0.0), (13.5, 4, 0.75)], notes);
    }

    [Fact]
    public void Classic_WritesTheMomentTheNoteReachesTheLine_OneBeatBeforeItsChartTime()
    {
        // Tempo 90, offset 4 beats: chart beat 7 reaches the line at beat 6 of the clock, (6 + 4) × 60 / 90 s.
        var chart = new SongData { BeatsPerMinute = 90, AudioStartBeatOffset = 4 };
        chart.Notes.Add(new Note { Time = 7f, StringIndex = 2, Length = 0.75f });
        using var json = JsonDocument.Parse(ChartJson.Write(chart, PlayStyle.Classic, "Normal"));
        var note = json.RootElement.GetProperty("notes")[0];
        // 10 × 60 / 90 is 6.6666…, which is written to three decimals.
        Assert.Equal(6.667, note.GetProperty("time").GetDouble());
        // A length is a span, so only the tempo applies and not the offset: 0.75 × 60 / 90 = 0.5
        // s.
        Assert.Equal(0.5, note.GetProperty("length").GetDouble());
        Assert.Equal("classic", json.RootElement.GetProperty("style").GetString());
    }
}
