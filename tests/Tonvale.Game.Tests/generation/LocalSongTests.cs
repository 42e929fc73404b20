using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Generation;

namespace Tonvale.Game.Tests.Generation;

public class LocalSongTests
{
    // Draws that the placement rules make for a note that passes: hold chance, then (for a hold) length.
    private const int Tap = 50, Hold = 19, ShortestHold = 0;

    internal static AudioClip Silence(float seconds) => AudioClip.FromSamples("silence", new short[(int)(seconds * 1000)], 1, 1000);

    private static (HeadlessHost host, LocalSong rules) Rules(LocalSong.Mode mode = LocalSong.Mode.Line5, float bpm = 60f)
    {
        var host = new HeadlessHost();
        var rules = host.Scene.CreateObject("GenerateSong").AddComponent<LocalSong>();
        rules.LineMode = mode;
        rules.Create("Song - Easy", "Band", bpm, 4, Silence(600));
        return (host, rules);
    }

    // At tempo 60 and offset 4 a time of t + 3 seconds lands on the grid point t.
    private static float At(float gridTime) => gridTime + 3f;

    private static bool Try(LocalSong rules, float gridTime, params int[] draws)
    {
        var random = new ScriptedRandom(draws);
        using (GameRandom.Use(random))
        {
            bool placed = rules.InsertNote(At(gridTime), out _, out _);
            Assert.Equal(0, random.Left);
            Assert.Equal(0, random.ExtraDraws);
            return placed;
        }
    }

    [Theory]
    [InlineData(60f, 5.0f, 2.0f)]      // x = (5 - 4 + 1) * 4 = 8
    [InlineData(60f, 5.125f, 2.0f)]    // x = 8.5: the half goes to the even 8
    [InlineData(60f, 5.375f, 2.5f)]    // x = 9.5: the half goes to the even 10
    [InlineData(60f, 5.1f, 2.0f)]      // x = 8.4
    [InlineData(60f, 5.2f, 2.25f)]     // x = 8.8
    [InlineData(120f, 2.0f, 1.0f)]     // 4 beats, minus the offset, plus one
    [InlineData(60f, 2.375f, -0.5f)]   // x = -2.5: rounds to -2
    public void GridTime_IsOneBeatAfterTheBeatClock_RoundedToTheQuarterWithHalvesToEven(float bpm, float seconds, float expected)
    {
        var (_, rules) = Rules(bpm: bpm);
        Assert.Equal(expected, rules.GridTime(seconds));
    }

    [Fact]
    public void TryOnAnOccupiedGridPoint_IsRefused_WhateverStringItDraws()
    {
        var (_, rules) = Rules();
        Assert.True(Try(rules, 2.0f, 1, Tap));
        // 5.125 s rounds onto the same point; another string is drawn, and nothing else is drawn.
        var random = new ScriptedRandom(3);
        using (GameRandom.Use(random))
            Assert.False(rules.InsertNote(5.125f, out var note, out int position));
        Assert.Single(rules.LocalSongData.Notes);
        Assert.Equal(1, random.Draws);
    }

    [Theory]
    // Line3, last string 2: four draws of 2 in a row keep it; any other draw stops the redraws.
    [InlineData(LocalSong.Mode.Line3, new[] { 2, 2, 2, 2 }, 2)]
    [InlineData(LocalSong.Mode.Line3, new[] { 2, 2, 2, 3 }, 3)]
    [InlineData(LocalSong.Mode.Line3, new[] { 2, 1 }, 1)]
    [InlineData(LocalSong.Mode.Line3, new[] { 3 }, 3)]
    // Line5: at most two redraws.
    [InlineData(LocalSong.Mode.Line5, new[] { 2, 2, 2 }, 2)]
    [InlineData(LocalSong.Mode.Line5, new[] { 2, 2, 1 }, 1)]
    [InlineData(LocalSong.Mode.Line5, new[] { 2, 2, 4 }, -1)]
    [InlineData(LocalSong.Mode.Line5, new[] { 0 }, -1)]
    public void RepeatRule_RedrawsTheLastString_AFixedNumberOfTimes(LocalSong.Mode mode, int[] stringDraws, int expectedString)
    {
        var (_, rules) = Rules(mode);
        Assert.True(Try(rules, 2.0f, 2, Tap));
        bool placed = Try(rules, 3.0f, [.. stringDraws, .. expectedString >= 0 ? new[] { Tap } : []]);
        Assert.Equal(expectedString >= 0, placed);
        if (placed) Assert.Equal(expectedString, rules.LocalSongData.Notes[^1].StringIndex);
    }

    [Fact]
    public void OuterStrings_PlaceNothing_AndLeaveTheLastStringAlone()
    {
        var (_, rules) = Rules();
        Assert.True(Try(rules, 2.0f, 1, Tap));
        Assert.False(Try(rules, 3.0f, 4));
        Assert.False(Try(rules, 3.0f, 0));
        // The last string is still 1: drawing 1 three times keeps it (two redraws), so it lands on 1.
        Assert.True(Try(rules, 3.0f, 1, 1, 1, Tap));
        Assert.Equal(1, rules.LocalSongData.Notes[^1].StringIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RightAfterCreate_NoStringTakesANoteUpTo1Point1Beats(int s)
    {
        var (_, rules) = Rules();
        Assert.False(Try(rules, 1.0f, s));
        Assert.True(Try(rules, 1.25f, s, Tap));
    }

    [Fact]
    public void HoldMark_KeepsItsStringFreeUntilTheHoldIsOver_AndOnlyForThatString()
    {
        var (_, rules) = Rules();
        Assert.True(Try(rules, 10.0f, 2, Hold, ShortestHold));
        var hold = rules.LocalSongData.Notes[^1];
        Assert.Equal(0.5f, hold.Length);
        // String 2 again: drawn three times in Line5, so it stands; 11.0 is too close, 11.25 is not.
        Assert.False(Try(rules, 11.0f, 2, 2, 2));
        Assert.True(Try(rules, 10.5f, 1, Tap));     // another string is free at once
        Assert.True(Try(rules, 11.25f, 2, Tap));
    }

    [Fact]
    public void TapNote_LeavesTheHoldMark()
    {
        var (_, rules) = Rules();
        Assert.True(Try(rules, 10.0f, 1, Tap));
        Assert.True(Try(rules, 10.25f, 1, 1, 1, Tap));
        Assert.Equal(0f, rules.LocalSongData.Notes[^1].Length);
    }

    [Theory]
    [InlineData(19, 0, 0.5f)]          // r ≤ 19: hold, shortest
    [InlineData(0, 1 << 24, 1.0f)]     // longest
    [InlineData(19, 1 << 23, 0.75f)]
    public void HoldChance_OneInFive_WithALengthOfHalfToOneBeat(int r, int lengthDraw, float expected)
    {
        var (_, rules) = Rules();
        Assert.True(Try(rules, 4.0f, 3, r, lengthDraw));
        Assert.Equal(expected, rules.LocalSongData.Notes[^1].Length);
    }

    [Fact]
    public void HoldChance_TwentyIsATap()
    {
        var (_, rules) = Rules();
        Assert.True(Try(rules, 4.0f, 3, 20));
        Assert.Equal(0f, rules.LocalSongData.Notes[^1].Length);
    }

    [Fact]
    public void PlacedNote_IsReturnedWithItsPositionInTheChart_WhenItLandsBeforeLaterNotes()
    {
        var (_, rules) = Rules();
        Assert.True(Try(rules, 4.0f, 1, Tap));
        Assert.True(Try(rules, 5.0f, 2, Tap));
        using (GameRandom.Use(new ScriptedRandom(3, Tap)))
        {
            Assert.True(rules.InsertNote(At(3.0f), out var note, out int position));
            Assert.Equal(0, position);
            Assert.Same(rules.LocalSongData.Notes[0], note);
            Assert.Equal((3.0f, 3), (note!.Time, note.StringIndex));
        }
    }

    [Fact]
    public void ChartWithoutAudio_RefusesTheNote_ButTheTryStillCountsAsPlaced()
    {
        var (_, rules) = Rules();
        rules.LocalSongData.BackgroundTrack = null;
        using (GameRandom.Use(new ScriptedRandom(2, Tap)))
        {
            Assert.True(rules.InsertNote(At(4.0f), out var note, out int position));
            Assert.Equal(-1, position);
            Assert.Null(note);
        }
        Assert.Empty(rules.LocalSongData.Notes);
        // The last string moved to 2: drawing 2 three times keeps it.
        rules.LocalSongData.BackgroundTrack = Silence(600);
        Assert.True(Try(rules, 5.0f, 2, 2, 2, Tap));
    }

    [Fact]
    public void Create_OpensAnEmptyChart_ResetsHoldMarks_ButKeepsTheLastString()
    {
        var (host, rules) = Rules();
        Assert.True(Try(rules, 10.0f, 2, Hold, ShortestHold));
        var oldNotes = rules.LocalSongData.Notes;
        var clip = Silence(100);
        rules.Create("Next - Expert", "Other", 72f, 4f, clip);

        var chart = rules.LocalSongData;
        Assert.NotSame(oldNotes, chart.Notes);
        Assert.Empty(chart.Notes);
        Assert.Equal(("Next - Expert", "Other", 72f, 4f), (chart.Name, chart.Band, chart.BeatsPerMinute, chart.AudioStartBeatOffset));
        Assert.Same(clip, chart.BackgroundTrack);
        Assert.Contains("Create: Next - Expert", host.Log.Lines);

        rules.SetBPM(60f);
        // Hold mark of string 2 back at 0; the last string is still 2, so two redraws of 2 keep it.
        Assert.True(Try(rules, 1.25f, 2, 2, 2, Tap));
    }
}
