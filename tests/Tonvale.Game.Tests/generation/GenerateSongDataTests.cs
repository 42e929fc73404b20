using Tonvale.Analysis;
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Generation;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Generation;

public class GenerateSongDataTests
{
    private const int Tap = 50;

    /// <summary>
    /// The whole scene with a song started; the background analysis is stopped at once and the analysis
    /// player plays hand-made features instead, so each test decides what arrives.
    /// </summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly GameLogic Logic;
        public readonly AnalysisData Data = new();
        public GenerateSongData Driver => Logic.GenerateSong;
        public Tonvale.Game.Song.SongData Chart => Logic.LocalSong.LocalSongData;

        public Fixture(PlayMode mode, string name = "UFO", float clipSeconds = 600f)
        {
            Logic = GameSceneContent.Build(Host.Scene, GameAssets.None);
            // Everything added to the data goes out in the next frame, beats before onsets.
            Logic.GenerateSong.SceneObject.GetRequiredComponent<Rhythm.EventProvider>().LookAhead = 100000f;
            Host.Step();
            Logic.GenMode = mode;
            Start(name, mode, clipSeconds);
        }

        public void Start(string name, PlayMode mode, float clipSeconds = 600f)
        {
            var clip = LocalSongTests.Silence(clipSeconds);
            Logic.GenerateSong.PlayLocalSong(name, "Band", mode, clip, clip);
            var analysisObject = Logic.GenerateSong.SceneObject;
            analysisObject.GetRequiredComponent<Rhythm.RhythmAnalyzer>().Cancel();
            var player = analysisObject.GetRequiredComponent<Rhythm.AnalysisPlayer>();
            player.Data = Data;
            player.Play();
        }

        /// <summary>Adds features and runs frames until the analysis player has passed them.</summary>
        public void Deliver(ScriptedRandom random, Action<AnalysisData> add)
        {
            add(Data);
            using (GameRandom.Use(random)) Host.Run(0.05f);
        }
    }

    [Theory]
    [InlineData("UFO", PlayMode.Normal, "UFO - Normal")]
    [InlineData("Canon Rock", PlayMode.Easy, "Canon Rock - Easy")]
    [InlineData("Temp", PlayMode.Expert, "Temp - Expert")]
    public void PlayLocalSong_OpensAnEmptyChartAtTempo72WithOffset4_AndStartsThePlay(string song, PlayMode mode, string chartName)
    {
        var f = new Fixture(mode, song, clipSeconds: 90f);
        Assert.Equal(chartName, f.Chart.Name);
        Assert.Equal((72f, 4f), (f.Chart.BeatsPerMinute, f.Chart.AudioStartBeatOffset));
        Assert.Empty(f.Chart.Notes);
        Assert.Equal(90f, f.Logic.IngameScreenUI.MaxLength, 3);
        Assert.True(f.Logic.IngameScreenUI.Visible);
        Assert.True(f.Logic.Touch.Enabled && f.Logic.MainCamera.Enabled);
    }

    [Theory]
    [InlineData(121.26f, 91.3f)]
    [InlineData(87.25f, 57.2f)]    // 872.5 rounds to the even 872
    [InlineData(120f, 90f)]
    [InlineData(100.04f, 70f)]
    public void FirstBeat_SetsTheChartTempo_RoundedToOneDecimalMinus30(float detected, float expected)
    {
        var f = new Fixture(PlayMode.Easy);
        f.Deliver(new ScriptedRandom { Fallback = 0 }, d => d.Beats.Add(new BeatFeature(0.1f, detected)));
        // Computed in single precision, so 87.2 - 30 comes out a few ulps from the literal 57.2.
        Assert.Equal(expected, f.Chart.BeatsPerMinute, 0.0001f);
    }

    [Fact]
    public void FirstBeatNote_IsPlacedAtTempo72_AndLaterBeatsKeepTheFirstTempo()
    {
        var f = new Fixture(PlayMode.Easy);
        // 5 s at 72 is 6 beats; minus 4, plus 1: 3.0. At the new tempo 90 it would have been 4.5.
        f.Deliver(new ScriptedRandom(1, Tap), d => d.Beats.Add(new BeatFeature(5f, 120f)));
        Assert.Equal(3.0f, Assert.Single(f.Chart.Notes).Time);
        // 6 s at 90: 9 beats, so 6.0.
        f.Deliver(new ScriptedRandom(2, Tap), d => d.Beats.Add(new BeatFeature(6f, 140f)));
        Assert.Equal(90f, f.Chart.BeatsPerMinute);
        Assert.Equal(6.0f, f.Chart.Notes[^1].Time);
    }

    [Fact]
    public void DetectedTempoOf30_CountsAsNotTaken_AndTheNextBeatTriesAgain()
    {
        var f = new Fixture(PlayMode.Easy);
        f.Deliver(new ScriptedRandom { Fallback = 0 }, d => d.Beats.Add(new BeatFeature(0.1f, 30f)));
        Assert.Equal(0f, f.Chart.BeatsPerMinute);
        f.Deliver(new ScriptedRandom { Fallback = 0 }, d => d.Beats.Add(new BeatFeature(0.2f, 100f)));
        Assert.Equal(70f, f.Chart.BeatsPerMinute);
    }

    [Theory]
    // Draws per onset: (first try's string [, hold chance]) then, in Expert without chroma, the second try's.
    [InlineData(PlayMode.Easy, false, new int[0], 0)]
    [InlineData(PlayMode.Normal, false, new[] { 1, Tap }, 1)]
    [InlineData(PlayMode.Normal, true, new[] { 1, Tap }, 1)]
    [InlineData(PlayMode.Expert, true, new[] { 1, Tap }, 1)]
    // Expert, no chroma: the first try lands on an outer string, the second try places the note.
    [InlineData(PlayMode.Expert, false, new[] { 4, 2, Tap }, 1)]
    // Expert, no chroma, first try placed: the second try is refused as a duplicate (one draw only).
    [InlineData(PlayMode.Expert, false, new[] { 1, Tap, 3 }, 1)]
    public void Onsets_MakeTriesByMode(PlayMode mode, bool chroma, int[] draws, int expectedNotes)
    {
        var f = new Fixture(mode);
        var random = new ScriptedRandom(draws) { Fallback = 0 };
        f.Deliver(random, d =>
        {
            if (chroma) d.Chroma.Add(new ChromaFeature(4.5f, 1f, 0, 1f));
            d.Onsets.Add(new OnsetFeature(5f, 1f));
        });
        Assert.Equal(expectedNotes, f.Chart.Notes.Count);
        Assert.Equal(0, random.Left);
        Assert.Equal(0, random.ExtraDraws);
    }

    [Fact]
    public void EasyMode_ManyOnsets_NoNotes()
    {
        var f = new Fixture(PlayMode.Easy);
        var random = new ScriptedRandom();
        f.Deliver(random, d => { for (int i = 0; i < 50; i++) d.Onsets.Add(new OnsetFeature(0.005f * i, 1f)); });
        Assert.Empty(f.Chart.Notes);
        Assert.Equal(0, random.Draws);
    }

    [Fact]
    public void SongStartedTwice_OpensANewChart_AndTakesItsTempoAgain()
    {
        var f = new Fixture(PlayMode.Easy);
        f.Deliver(new ScriptedRandom(1, Tap), d => d.Beats.Add(new BeatFeature(5f, 120f)));
        Assert.Single(f.Chart.Notes);

        f.Logic.Guitar.StopPlaying();
        f.Start("Jingle Bells", PlayMode.Easy);
        Assert.Empty(f.Chart.Notes);
        Assert.Equal(72f, f.Chart.BeatsPerMinute);
        // The player restarted: the features handed out so far come again, from a fresh chart.
        f.Deliver(new ScriptedRandom(2, Tap, 3, Tap), d => d.Beats.Add(new BeatFeature(5.5f, 100f)));
        Assert.Equal(90f, f.Chart.BeatsPerMinute);
        Assert.Equal([3.0f, 5.25f], f.Chart.Notes.Select(n => n.Time));
    }

    [Fact]
    public void AfterStopGenerate_LateFeaturesAddNoNotes()
    {
        var f = new Fixture(PlayMode.Normal);
        f.Driver.StopGenerate();
        Assert.Null(f.Chart.BackgroundTrack);
        var player = f.Driver.SceneObject.GetRequiredComponent<Rhythm.AnalysisPlayer>();
        player.Play();
        f.Deliver(new ScriptedRandom(1, Tap, 2, Tap) { Fallback = 50 }, d =>
        {
            d.Beats.Add(new BeatFeature(5f, 120f));
            d.Onsets.Add(new OnsetFeature(6f, 1f));
        });
        Assert.Empty(f.Chart.Notes);
    }

    [Fact]
    public void OnsetDeliveredAfterALaterBeat_LandsBeforeIt_AndTakesItsPositionInTheChart()
    {
        // Both in one frame: the beat goes first and lands on 9.0; the onset before it on 7.75.
        var f = new Fixture(PlayMode.Normal);
        f.Deliver(new ScriptedRandom(3, Tap, 1, Tap), d =>
        {
            d.Beats.Add(new BeatFeature(10f, 102f));       // 12 beats at 72: grid 9.0; tempo stays 72
            d.Onsets.Add(new OnsetFeature(9f, 1f));        // 10.8 beats: grid 7.75
        });
        Assert.Equal([(7.75f, 1), (9.0f, 3)], f.Chart.Notes.Select(n => (n.Time, n.StringIndex)));
    }
}
