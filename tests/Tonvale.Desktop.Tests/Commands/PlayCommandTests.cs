/*
 * Runs the play command from parsed arguments to the exit code in a headless game without assets,
 * and checks standard output, standard error, the notice and the state left behind. Start wires
 * the scene through Program.AddPlayCommand and swaps in string writers; the tests then step frames
 * until the scene asks to quit. Decoding and analysis run on their own threads, so the loops mix
 * game frames with real pauses, and some are limited by a wall clock instead of a frame count. The
 * song files come from one BadSongFiles shared by the class.
 */
using Tonvale.Engine.Headless;
using Tonvale.Game;

namespace Tonvale.Desktop.Tests.Commands;

public class PlayCommandTests(BadSongFiles files) : IClassFixture<BadSongFiles>
{
    /// <summary>
    /// What a test needs after Start: the host to step, the command and notice to look at, and the
    /// writers that collect the two output streams.
    /// </summary>
    private sealed record Run(HeadlessHost Host, PlayCommand Play, Notice Notice, StringWriter Output, StringWriter Error);

    private static Run Start(string file, bool exitAtEnd, params string[] more)
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
        var command = CommandLine.Parse([.. exitAtEnd ? ["play", file, "--exit-at-end"] : new[] { "play", file }, .. more]);
        var play = Program.AddPlayCommand(host.Scene, logic, notice, command);
        var run = new Run(host, play, notice, new StringWriter(), new StringWriter());
        // The writers are put in before the first frame is stepped, so whatever the command writes
        // while it runs is caught.
        play.Output = run.Output;
        play.Error = run.Error;
        return run;
    }

    // Stepped with a real pause now and then: decoding and analysis run on threads of their own.
    private static void RunUntilQuit(Run run, float seconds, AnalysisPace? pace = null)
    {
        // The limit is game time at 60 frames a second: 10 seconds are at most 600 frames.
        // Reaching it only ends the loop, so callers must check that the game did quit.
        for (int i = 0; i < seconds * 60 && !run.Host.Scene.QuitRequested; i++)
        {
            pace?.WaitAhead();
            run.Host.Step();
            // Every tenth frame gives the other threads 5 ms of real time, about 300 ms over 600
            // frames.
            if (i % 10 == 0) Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData("missing.mp3", "could not be found")]
    [InlineData("folder.mp3", "is a folder")]
    [InlineData("text.mp3", "not an audio format")]
    [InlineData("cut.ogg", "This file is damaged 0:0")]
    [InlineData("liar.wav", "This file is damaged 0:0")]
    [InlineData("silent.wav", "holds no sound")]
    public void ABadFile_IsNamedOnStandardErrorAndOnScreen_ThenTheGameQuitsWithAnError(string name, string expected)
    {
        // The game is not told to exit at the end, yet a file that cannot be played must still
        // make it quit.
        var run = Start(files[name], exitAtEnd: false);
        run.Host.Step();
        // Damage deep in a file is found by the decoding thread, which a loaded machine may hold up a while.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!run.Notice.IsShown && !run.Host.Scene.QuitRequested && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            run.Host.Step();
            Thread.Sleep(1);
        }
        // The order matters: the message has to be on screen while the game still runs, or the
        // player would never see it.
        Assert.True(run.Notice.IsShown);
        Assert.False(run.Host.Scene.QuitRequested);

        RunUntilQuit(run, 10);
        Assert.True(run.Host.Scene.QuitRequested);
        Assert.Equal(PlayCommand.FailedExitCode, run.Host.Scene.ExitCode);
        string error = run.Error.ToString();
        Assert.Contains(expected, error);
        Assert.Contains(name, error);
        // Exactly one line of error, and below no result line, since nothing was played.
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(run.Output.ToString());
    }

    [Fact]
    public void ADamagedFile_StopsThePlayAndLeavesNoNotesBehind()
    {
        // The start of this file can be decoded, so the failure may come once the play is being
        // set up; the checks below make sure the screen, the sound and the notes are all cleared
        // away.
        var run = Start(files["cut.ogg"], exitAtEnd: true);
        RunUntilQuit(run, 10);
        Assert.Equal(PlayCommand.FailedExitCode, run.Host.Scene.ExitCode);
        Assert.Contains("damaged", run.Error.ToString());
        Assert.Empty(run.Output.ToString());
        var logic = run.Play.Logic;
        Assert.False(logic.IngameScreenUI.Visible);
        Assert.False(logic.Guitar.Player.IsPlaying());
        Assert.Empty(logic.Guitar.NoteObjects);
    }

    [Fact]
    public void AFileWithNoBeat_EndsWithTheResultLine_AndSaysWhyThereWereNoNotes()
    {
        // The noise is 1000 stereo frames, about 23 ms of sound: a valid file, but with nothing to
        // place a note on.
        var run = Start(files["noise.wav"], exitAtEnd: true);
        RunUntilQuit(run, 30, new AnalysisPace(run.Play.Logic));
        Assert.True(run.Host.Scene.QuitRequested);
        Assert.Equal(PlayCommand.FailedExitCode, run.Host.Scene.ExitCode);
        // The result line is written even though the exit code reports a failure, and the reason
        // goes to standard error.
        Assert.StartsWith("result hit=0 missed=0 score=0 streak=0 ", run.Output.ToString());
        Assert.Contains("No notes could be placed", run.Error.ToString());
    }

    [Fact]
    public void AStyleAndModeGivenForThePlay_AreTheOnesTheSongSelectionShowsForTheRestOfTheRun_AndAreNotStored()
    {
        var run = Start(files["noise.wav"], exitAtEnd: false, "--style", "precise", "--mode", "expert");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Started depends on work in other threads, so the wait is bounded by 60 seconds of real
        // time instead of a number of frames.
        while (!run.Play.Started && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            run.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(run.Play.Started);
        var logic = run.Play.Logic;
        Assert.Equal((Game.Gameplay.PlayStyle.Precise, true), (logic.Style, logic.SelectSongScreenUI.PreciseSelected));
        // The choice holds for this run only: neither the style nor the mode may reach the
        // preferences, where the mode is still "0" although Expert is being played.
        Assert.Equal("", run.Host.Scene.Preferences.GetString(Game.Flow.GameLogic.StyleKey));
        var select = logic.SelectSongScreenUI;
        Assert.Equal((Game.Generation.GenerateSongData.PlayMode.Expert, true, true, false), (logic.GenMode, select.EasyEnabled, select.NormalEnabled, select.HardEnabled));
        Assert.Equal("0", run.Host.Scene.Preferences.GetString("GenMode@"));
    }

    [Theory]
    [InlineData("classic")]
    [InlineData("precise")]
    public void AnAutoplayedPlay_HitsItsNotes_ButKeepsNoBestScore(string style)
    {
        var run = Start(files["clicks.wav"], exitAtEnd: true, "--autoplay", "--style", style);
        // The sound moves on by one frame's time at each update, so the song's 8 seconds pass in
        // about 480 updates however fast the test runs.
        run.Host.Audio.SecondsPerUpdate = 1 / 60.0;
        RunUntilQuit(run, 120, new AnalysisPace(run.Play.Logic));
        Assert.True(run.Host.Scene.QuitRequested);
        Assert.Equal(0, run.Host.Scene.ExitCode);
        Assert.Matches("^result hit=[1-9]", run.Output.ToString());
        var logic = run.Play.Logic;
        var prefs = run.Host.Scene.Preferences;
        var song = Assert.Single(logic.MenuScreenUI.RockSongTable);
        // Notes were hit, yet the score of the song, its stored value, the new-best marks and the
        // precise best must all be untouched by an autoplayed run.
        Assert.Equal(0, song.Score);
        Assert.Equal("0", prefs.GetString(Game.Flow.MenuScreen.RockScoreKey));
        Assert.False(logic.EndgameScreenUI.NewBest || logic.EndgameScreenUI.NewPreciseBest);
        Assert.False(logic.PreciseBest.TryGet(song.Url, logic.GenMode.ToString(), out _));
    }

    [Theory]
    [InlineData("chart.json", null)]
    [InlineData("no such folder/chart.json", "its folder does not exist")]
    [InlineData("", "Is a directory")]
    public void TheChartAskedFor_IsThePlayedOne_OrItsFailureIsAnErrorExit(string name, string? reason)
    {
        string folder = Directory.CreateTempSubdirectory("tonvale-chart-out-").FullName;
        try
        {
            // An empty name makes Path.Combine return the folder itself, so the chart is aimed at
            // an existing directory.
            string chartOut = Path.Combine(folder, name);
            var run = Start(files["clicks.wav"], exitAtEnd: true, "--autoplay", "--chart-out", chartOut);
            run.Host.Audio.SecondsPerUpdate = 1 / 60.0;
            RunUntilQuit(run, 120, new AnalysisPace(run.Play.Logic));
            Assert.True(run.Host.Scene.QuitRequested);
            // The song is played to its end in all three cases; a chart that cannot be written
            // only changes the exit code and adds the error.
            Assert.Matches("^result hit=[1-9]", run.Output.ToString());
            if (reason is null)
            {
                Assert.Equal(0, run.Host.Scene.ExitCode);
                using var chart = System.Text.Json.JsonDocument.Parse(File.ReadAllText(chartOut));
                // The file must hold as many notes as the song that was played.
                Assert.Equal(run.Play.Logic.LocalSong.LocalSongData.Notes.Count, chart.RootElement.GetProperty("notes").GetArrayLength());
            }
            else
            {
                Assert.Equal(PlayCommand.FailedExitCode, run.Host.Scene.ExitCode);
                Assert.True(run.Play.Failed);
                Assert.Equal($"The chart could not be written to {chartOut}: {reason}", run.Error.ToString().Trim());
            }
            // No temporary file may be left beside the chart, whether writing it worked or not.
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("ends-early.wav", "^This file ends early at 0:12; playing what is there.$")]
    [InlineData("lost-page.ogg", "^This file is damaged 0:0[12] in; playing on past it.$")]
    public void AFileThatEndsEarlyOrLostAStretch_PlaysWhatIsThere_WithNotesAndOneMessage(string name, string message)
    {
        var run = Start(files[name], exitAtEnd: true, "--autoplay");
        run.Host.Audio.SecondsPerUpdate = 1 / 60.0;
        bool noticeSeen = false;
        // The analysis runs on a thread of its own: the frames wait for it in real time, as in the game.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pace = new AnalysisPace(run.Play.Logic);
        while (!run.Host.Scene.QuitRequested && clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            pace.WaitAhead();
            run.Host.Step();
            // Collected in every frame, because the notice goes away after its time and would be
            // missed by a single look at the end.
            noticeSeen |= run.Notice.IsShown;
            Thread.Sleep(1);
        }
        Assert.True(run.Host.Scene.QuitRequested);
        Assert.Equal(0, run.Host.Scene.ExitCode);
        Assert.True(noticeSeen);
        // The pattern is anchored at both ends and matches a single line, so a second message
        // would fail it. For the lost page the reported second may be 1 or 2.
        Assert.Matches(message, run.Error.ToString().Trim());
        // Autoplay must hit at least one note and miss none, so no note may lie where the sound is
        // missing and cannot be played.
        Assert.Matches("^result hit=[1-9][0-9]* missed=0 ", run.Output.ToString());
    }
}
