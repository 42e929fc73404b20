/*
 * Plays songs through the real screens without a window and checks what each way in and out leaves
 * behind: the visible screen, the music, the chart, the counters and the decoded samples. The
 * tests start a song from the selection or with PlayGivenSong, let some game time pass, end it
 * directly with IngameFinshSong or by way of the pause screen, and read the state from the logic.
 * Game time moves only with the host's steps, while decoding and analysis run on threads in real
 * time, so tests that depend on those wait with RealTime.StepUntil or replace the analysis.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Tests.Flow;

public class PlayThroughTests
{
    private static AudioClip Silence(string name) => AudioClip.FromFloats(name, new float[44100 * 20], 1, 44100);

    /// <summary>
    /// Ends on the song selection. The clips stand in the order of the rows, ufo, canon, bells;
    /// without the first, its row is still there but has no audio.
    /// </summary>
    private static (HeadlessHost host, GameLogic logic) Launch(bool withUfo = true)
    {
        var host = new HeadlessHost();
        var clips = new AudioClip?[] { withUfo ? Silence("ufo") : null, Silence("canon"), Silence("bells") };
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(Silence("menu"), clips));
        host.Step();
        logic.MenuOnClickPlay();
        host.Step();
        return (host, logic);
    }

    [Fact]
    public void SelectionOpens_WithUfoFocused_AndItsPlayButtonStartsTheSongInTheCurrentMode()
    {
        var (host, logic) = Launch();
        Assert.Equal(0, logic.LastId);
        logic.SaveMode(Tonvale.Game.Generation.GenerateSongData.PlayMode.Normal);
        // Rows count from 1 and ids from 0, so row 2 is Canon Rock, the clip at index 1.
        logic.SelectSongScreenUI.FocusSong(2);
        logic.SelectSongScreenUI.Play();
        // Play only marks the menu as loading; the song itself starts in the frame stepped next.
        Assert.True(logic.MenuScreenUI.Loading);
        host.Step();

        Assert.Equal("Canon Rock - Normal", logic.LocalSong.LocalSongData.Name);
        Assert.Equal("Canon Rock", logic.EndgameScreenUI.LBSongName.Text);
        Assert.True(logic.IngameScreenUI.Visible);
        Assert.False(logic.SelectSongScreenUI.Visible);
        Assert.False(logic.AudioBackground.IsPlaying);
        Assert.True(logic.IsPreloadSong);
    }

    [Fact]
    public void PlayWithTheOwnSongRowFocused_OpensTheSongsToChooseFrom_AndLeavingThemBringsTheMusicBack()
    {
        var (host, logic) = Launch();
        logic.SelectSongScreenUI.FocusSong(4);
        // Id 3 lies past the three built-in clips (0 to 2): it is the row for a song of one's own,
        // so Play opens the choice instead of a song.
        Assert.Equal(3, logic.LastId);
        logic.SelectSongScreenUI.Play();
        host.Step();
        Assert.True(logic.SelectSongScreenUI.Visible && logic.SelectSongScreenUI.LocalSongVisible);
        Assert.False(logic.IngameScreenUI.Visible);
        // Not left dark: the stage light stays on, and the music waits only while the songs are shown.
        Assert.True(logic.AnimatorLight.SceneObject.ActiveSelf);
        logic.SelectSongScreenUI.OnClickBack();
        host.Step();
        Assert.True(logic.AudioBackground.IsPlaying);
    }

    [Fact]
    public void ASongWhoseAudioIsMissing_LeavesThePlayerOnTheSelection_WithMusic()
    {
        // The ufo row has the focus when the selection opens, so Play without another choice meets
        // the missing clip.
        var (host, logic) = Launch(withUfo: false);
        logic.SelectSongScreenUI.Play();
        host.Step();
        Assert.True(logic.SelectSongScreenUI.Visible);
        Assert.False(logic.IngameScreenUI.Visible);
        Assert.True(logic.AudioBackground.IsPlaying);
    }

    [Fact]
    public void Replay_PlaysTheSameBuiltInSongAgain_AndAGivenFileAgain()
    {
        var (host, logic) = Launch();
        logic.SelectSongScreenUI.FocusSong(3);
        logic.SelectSongScreenUI.Play();
        host.Run(0.5f);
        // Ends the song at once, as if it had been played through, so that the results and their
        // Replay can be reached.
        logic.IngameFinshSong();
        logic.EndgameScreenUI.Replay();
        host.Step();
        Assert.Equal("Jingle Bells - Easy", logic.LocalSong.LocalSongData.Name);
        Assert.True(logic.IngameScreenUI.Visible && !logic.EndgameScreenUI.Visible);

        var file = Silence("file");
        // No path is given, so the replay below can't load the file anew; it has to keep the clip
        // itself, which Assert.Same checks.
        logic.PlayGivenSong("Bossa", "Band", file);
        host.Run(0.5f);
        Assert.Equal("Bossa - Easy", logic.LocalSong.LocalSongData.Name);
        logic.IngameFinshSong();
        logic.EndgameScreenUI.Replay();
        host.Step();
        // A file of one's own comes back as the device songs do: same clip, title kept on the results.
        Assert.Same(file, logic.LocalSong.LocalSongData.BackgroundTrack);
        Assert.Equal("Bossa", logic.EndgameScreenUI.LBSongName.Text);
        Assert.False(logic.IsPreloadSong);
    }

    // A clip that decodes on use, as the game's own songs and files do.
    private static AudioClip OnUse(string name) => new(name, 1, 8000, 8000, _ =>
    {
        // One second of mono silence, 8000 samples at 8000 a second. The function runs when the
        // samples are first needed and again after they were given up, so LoadedData tells whether
        // the clip holds any at the moment.
        var buffer = new PcmBuffer(1, 8000, 8000);
        buffer.Append(new short[8000]);
        buffer.Complete();
        return buffer;
    });

    [Fact]
    public void BackOnTheMenu_PlayedSongsGiveUpTheirSamples_TheMenuMusicKeepsItsAndAReplayDecodesAgain()
    {
        var host = new HeadlessHost();
        var builtIn = OnUse("canon");
        // The menu clip decodes on use as well, so it could lose its samples too; the test shows
        // that it doesn't.
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(OnUse("menu"), [Silence("ufo"), builtIn, Silence("bells")]));
        host.Step();
        logic.MenuOnClickPlay();
        host.Step();
        logic.SelectSongScreenUI.FocusSong(2);
        logic.SelectSongScreenUI.Play();
        host.Run(0.5f);
        // Songs load on a thread of their own; how long that takes in real time depends on the machine.
        RealTime.StepUntil(host, () => builtIn.LoadedData is not null);
        Assert.NotNull(builtIn.LoadedData);

        // While a song plays, nothing is taken from it.
        logic.ReleaseIdleSongs();
        Assert.NotNull(builtIn.LoadedData);

        var file = OnUse("file");
        // Takes the place of the running song, so back on the menu there are two played clips to
        // release, a built-in one and a file.
        logic.PlayGivenSong("Bossa", "Band", file);
        host.Run(0.5f);
        logic.PauseOnClickMenu();
        host.Run(0.5f);
        Assert.True(logic.MenuScreenUI.Visible && logic.AudioBackground.IsPlaying);
        // Keeps hold of the very buffer in use. Finding the same object after the release shows
        // that the music was spared, not dropped and decoded again.
        PcmBuffer menuMusic = logic.AudioBackground.Clip!.Data;
        logic.ReleaseIdleSongs();
        host.Run(0.5f);
        // A song's analysis runs on a thread of its own and holds the samples until it is done; the
        // release waits for it.
        RealTime.StepUntil(host, () => file.LoadedData is null && builtIn.LoadedData is null);
        Assert.Null(file.LoadedData);
        Assert.Null(builtIn.LoadedData);
        // Reads LoadedData and not Data, since asking for Data could itself decode the clip and
        // hide a loss.
        Assert.Same(menuMusic, logic.AudioBackground.Clip!.LoadedData);

        logic.MenuOnClickPlay();
        host.Step();
        logic.SelectSongScreenUI.FocusSong(2);
        logic.SelectSongScreenUI.Play();
        host.Run(0.5f);
        Assert.True(logic.IngameScreenUI.Visible);
        RealTime.StepUntil(host, () => builtIn.LoadedData is not null);
        Assert.NotNull(builtIn.LoadedData);
    }

    [Theory]
    [InlineData(10, 0, "100%")]
    [InlineData(3, 1, "75%")]
    [InlineData(2, 1, "66%")]
    [InlineData(53, 47, "52%")]
    [InlineData(0, 0, "-")]
    public void Results_LabelsShowTheFinalNumbers(int hit, int missed, string hitRate)
    {
        // The rate is cut, not rounded: 2 of 3 is 66.67 and shows 66%. 53 of 100 shows 52%, which
        // fits a floating-point product that ends just under 53. With no notes at all there is no
        // rate, and a dash stands in its place.
        var (host, logic) = Launch();
        logic.SelectSongScreenUI.Play();
        host.Run(0.5f);
        (logic.Guitar.NumNotesHit, logic.Guitar.NumNotesMissed, logic.Guitar.MaxStreak) = (hit, missed, hit);
        logic.IngameScreenUI.Score = 1234.9f;
        // No frame runs between setting the numbers and this call, so the song can't change them
        // on the way to the results.
        logic.IngameFinshSong();

        var r = logic.EndgameScreenUI;
        Assert.True(r.Visible);
        // The score loses its fraction in the same way: 1234.9 shows as 1234.
        Assert.Equal(("1234", hitRate), (r.LBScore.Text, r.LBHitRate.Text));
        Assert.Equal(missed.ToString(), r.LBMiss.Text);
        // The results take the total as hits plus misses, 3 + 1 = 4 in the second case, not as the
        // number of notes in the chart.
        Assert.Equal((hit, hit + missed, hit), ((int)r.NoteHit, (int)r.MaxNote, (int)r.Streak));
        Assert.Equal(r.MaxCombo.ToString(), r.LBCombo.Text);
    }
}

public class SelectionTests
{
    /// <summary>
    /// The id is always the row less one, even out of range: row 0 gives -1 and row 7 gives 6. The
    /// focus follows for rows 1 to 4 and otherwise stays on index 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(4, 3, 3)]
    [InlineData(0, -1, 1)]
    [InlineData(7, 6, 1)]
    public void FocusSong_SetsTheIdForAnyRow_ButMovesTheFocusOnlyForRowsOneToFour(int row, int id, int focusedRow)
    {
        // focusedRow is the index of the highlighted row afterwards; row 2 (index 1) had it before.
        var (host, logic) = GameLogicStartupTests.Start();
        logic.MenuOnClickPlay();
        host.Step();
        var select = logic.SelectSongScreenUI;
        Assert.Equal((0, 0), (logic.LastId, select.FocusedRow));
        // Moves the focus off its starting place, so that a focus left alone (1) can be told from
        // one put back to the start (0).
        select.FocusSong(2);
        select.FocusSong(row);
        Assert.Equal(id, logic.LastId);
        Assert.Equal(focusedRow, select.FocusedRow);
    }
}

/// <summary>
/// Brings a song to the same known point, applies one handler and compares everything it leaves as
/// a single record, so that a handler which forgets one part, such as the time scale or touch,
/// shows up.
/// </summary>
public class PlayThroughHandlerTests
{
    /// <summary>
    /// Resume and LeavePaused pause first, and ResultsSelect and Replay finish the song first, so
    /// each step names the last action of a short path.
    /// </summary>
    public enum Step { Pause, Resume, LeavePaused, ResultsSelect, Replay }

    private static AudioClip Silence(string name) => AudioClip.FromFloats(name, new float[44100 * 30], 1, 44100);

    /// <summary>What a handler leaves: music, time scale, touch, the generation, the counters and the chart's name.</summary>
    public sealed record After(bool Music, float TimeScale, bool Touch, bool Generating, bool CountersZero, string Chart, string Screen);

    /// <summary>
    /// Pausing and resuming keep the counters, while leaving or replaying sets them to zero. Time
    /// stands still (0) on the pause screen alone, and the chart's name outlasts them all.
    /// </summary>
    public static TheoryData<Step, bool, After> Rows => new()
    {
        // step, started with play FILE (else the built-in Canon Rock), expected state
        { Step.Pause, false, new After(false, 0f, false, false, false, "Canon Rock - Normal", "pause") },
        { Step.Resume, false, new After(false, 1f, true, true, false, "Canon Rock - Normal", "ingame") },
        { Step.LeavePaused, false, new After(true, 1f, false, false, true, "Canon Rock - Normal", "menu") },
        { Step.ResultsSelect, false, new After(true, 1f, false, false, true, "Canon Rock - Normal", "select") },
        { Step.Replay, false, new After(false, 1f, true, true, true, "Canon Rock - Normal", "ingame") },
        { Step.Replay, true, new After(false, 1f, true, true, true, "Bossa - Normal", "ingame") },
        { Step.LeavePaused, true, new After(true, 1f, false, false, true, "Bossa - Normal", "menu") },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachHandler_LeavesMusicTimeTouchGenerationCountersAndChartAsTheyShouldBe(Step step, bool givenFile, After expected)
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(Silence("menu"), [Silence("ufo"), Silence("canon"), Silence("bells")]));
        host.Step();
        logic.SaveMode(Tonvale.Game.Generation.GenerateSongData.PlayMode.Normal);
        // A given song starts straight from the menu, without the selection.
        if (givenFile) logic.PlayGivenSong("Bossa", "Trio", Silence("bossa"));
        else
        {
            logic.MenuOnClickPlay();
            host.Step();
            logic.SelectSongScreenUI.FocusSong(2);
            logic.SelectSongScreenUI.Play();
        }
        var player = logic.GenerateSong.player;
        // The analysis is replaced by data of our own, so the generation's state does not wait on a worker.
        logic.GenerateSong.analyzer.Cancel();
        player.Data = new Tonvale.Analysis.AnalysisData();
        // Has to follow the new data: the player then counts as playing, which is the state that
        // Pause must stop and Resume bring back.
        player.Play();
        host.Run(0.3f);
        // Raises the score and the multiplier above their starting values, so that zero counters
        // afterwards prove a reset and were not merely never touched.
        logic.IngameUpdateScore(10);
        logic.IngameUpdateX(2);

        if (step is Step.Pause or Step.Resume or Step.LeavePaused) logic.IngameScreenUI.Pause();
        if (step == Step.Resume) logic.PauseScreenUI.Resume();
        if (step == Step.LeavePaused) logic.PauseScreenUI.Menu();
        if (step is Step.ResultsSelect or Step.Replay)
        {
            logic.IngameFinshSong();
            if (step == Step.ResultsSelect) logic.EndgameScreenUI.Select();
            else logic.EndgameScreenUI.Replay();
        }
        // Lets the handler's effects, such as the song started by Replay, take hold before the
        // state is read.
        host.Step();

        // The first visible screen in this order gives the name, so a pause screen shown over the
        // game counts as "pause". If none is visible, "?" matches no expected row.
        string screen = logic.PauseScreenUI.Visible ? "pause" : logic.IngameScreenUI.Visible ? "ingame"
            : logic.SelectSongScreenUI.Visible ? "select" : logic.MenuScreenUI.Visible ? "menu" : "?";
        // Generating: the analysis of this play is running, or its player hands out events.
        bool generating = player.IsPlaying || logic.GenerateSong.analyzer.Current is not null;
        var actual = new After(logic.AudioBackground.IsPlaying, host.Scene.Time.TimeScale, logic.Touch.Enabled, generating,
            logic.PlayCountersAreZero, logic.LocalSong.LocalSongData.Name, screen);
        // Records compare by value, so one assert covers all seven parts, and a failure prints
        // both states in full.
        Assert.Equal(expected, actual);
    }
}
