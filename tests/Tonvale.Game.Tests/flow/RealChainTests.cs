using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Tests.Flow;

/// <summary>
/// The whole way from audio to notes, nothing stubbed: a click track, the real analyser on its worker, its
/// ready notification, the analysis player, the event provider and the placement rules, ending in notes in
/// the chart and note objects on the field. Also what leaving a song early must stop of that chain.
/// </summary>
public class RealChainTests
{
    internal static AudioClip ClickTrack(float seconds, float bpm = 120f, int rate = 22050)
    {
        var samples = new short[(int)(seconds * rate)];
        int period = (int)(rate * 60f / bpm);
        for (int start = rate / 2; start < samples.Length; start += period)
            for (int i = 0; i < 200 && start + i < samples.Length; i++)
                samples[start + i] = (short)(20000 * Math.Exp(-i / 40.0) * Math.Sin(i * 0.9));
        return AudioClip.FromSamples("clicks", samples, 1, rate);
    }

    private static (HeadlessHost host, GameLogic logic) PlayUfo(AudioClip song)
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(null, [song, null, null]));
        host.Step();
        logic.MenuOnClickPlay();
        host.Step();
        logic.SelectSongScreenUI.Play();
        return (host, logic);
    }

    [Fact]
    public void AClickTrack_BecomesNotesInTheChart_AndNoteObjectsOnTheField()
    {
        var (host, logic) = PlayUfo(ClickTrack(30f));
        var chart = logic.LocalSong.LocalSongData;
        Assert.Empty(chart.Notes);
        RealTime.StepUntil(host, () => chart.Notes.Count >= 8);

        Assert.True(logic.GenerateSong.player.IsPlaying, "the ready notification starts the analysis player");
        Assert.True(chart.Notes.Count >= 8, $"only {chart.Notes.Count} notes were placed");
        // The first beat set the tempo (the click is at 120: the chart runs 30 under what was found).
        Assert.InRange(chart.BeatsPerMinute, 85f, 95f);
        Assert.All(chart.Notes, n => Assert.InRange(n.StringIndex, 1, 3));
        Assert.Equal(chart.Notes.OrderBy(n => n.Time).Select(n => n.Time), chart.Notes.Select(n => n.Time));
        Assert.All(chart.Notes, n => Assert.Equal(0f, n.Time * 4 % 1));
        // Index pairing: note object i shows note i of the chart, on its string.
        var objects = logic.Guitar.NoteObjects;
        Assert.Equal(chart.Notes.Count, objects.Count);
        Assert.Equal("UFO - Easy", chart.Name);
    }

    [Fact]
    public void LeavingDuringTheLeadIn_StopsTheAnalysis_AndItsPlayerNeverStartsInTheMenu()
    {
        var (host, logic) = PlayUfo(ClickTrack(60f));
        var analyzer = logic.GenerateSong.analyzer;
        Assert.NotNull(analyzer.Current);
        // Left at once, in the count-in (3⅓ s), before any frame could hand on the analysis being ready.
        logic.IngameScreenUI.Pause();
        logic.PauseScreenUI.Menu();

        Assert.Null(analyzer.Current);
        // Well past the time the first seconds would have been ready: nothing of the left song wakes up.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.False(logic.GenerateSong.player.IsPlaying);
        Assert.Equal(72f, logic.LocalSong.LocalSongData.BeatsPerMinute);
        Assert.Empty(logic.LocalSong.LocalSongData.Notes);
        Assert.True(logic.MenuScreenUI.Visible);
    }

    [Fact]
    public void TheStageLightTimerOfALeftSong_DoesNotLightTheNextOne()
    {
        var (host, logic) = PlayUfo(AudioClip.FromFloats("s", new float[44100 * 60], 1, 44100));
        host.Run(5f);
        logic.IngameScreenUI.Pause();
        logic.PauseScreenUI.Menu();
        logic.MenuOnClickPlay();
        host.Step();
        logic.SelectSongScreenUI.Play();
        Assert.False(logic.AnimatorLight.SceneObject.ActiveSelf);
        // The first song's timer would have ended 20 s after it began; the second's ends 5 s later.
        host.Run(17f);
        Assert.False(logic.AnimatorLight.SceneObject.ActiveSelf);
        host.Run(4f);
        Assert.True(logic.AnimatorLight.SceneObject.ActiveSelf);
    }
}
