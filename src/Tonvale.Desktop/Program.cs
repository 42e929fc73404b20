/*
 * Turns a command line into one run of the program and its exit code. Main answers help, version
 * and analyze by itself; for the other commands it settles the data paths, opens the log and hands
 * over to RunGame. RunGame opens the window, builds the scene, hangs the desktop components on it
 * and blocks in the window's loop until the scene quits. Main owns the log, so it outlives the
 * window and can still record an error that ended the loop. StartupReport runs inside that loop
 * and logs when the menu screens appear.
 */
using System.Reflection;
using Tonvale.Audio;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Engine.Storage;
using Tonvale.Engine;
using Tonvale.Game;
using Tonvale.Game.Flow;
using Tonvale.Game.Generation;

namespace Tonvale.Desktop;

public static partial class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Exit code when the game stopped on an error of its own.</summary>
    public const int CrashExitCode = 3;

    public static int Main(string[] args)
    {
        // Comes before parsing, because a bad command line is already reported on the console.
        TerminalSafeWriter.Install();
        CommandLine command;
        try
        {
            command = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return UsageExitCode;
        }

        // MP3 and Ogg go through raylib's decoders, a run of frames or pages at a time: two to five times faster than the managed ones.
        Desktop.Backend.RaylibLog.Quiet();
        // Installed in the shared decoder list before the switch, so that analyze runs with the
        // same decoders as the game.
        Desktop.Decoding.NativeDecoding.Install(AudioLoader.Decoders);

        // These three commands return before a data folder, log or window is touched; the rest
        // fall through to the game.
        switch (command.Command)
        {
            case Command.Help:
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case Command.Version:
                Console.WriteLine("Guitar Tonvale " + Version);
                return 0;
            case Command.Analyze:
                return RunAnalyze(command.File!);
        }

        // File.Exists is false for a folder and for a path where nothing exists yet, so both pass;
        // OpenLog creates the folder later.
        if (command.DataDir is { } given && File.Exists(given))
        {
            // A link to nothing, or round in a circle, counts as there too.
            Console.Error.WriteLine(new FileInfo(given).LinkTarget is { } target && !FileEntry.IsPlainFile(given)
                ? $"--data-dir needs a folder, and {given} is a link to {target}, which leads to none."
                : $"--data-dir needs a folder, and {given} is a file.");
            return UsageExitCode;
        }
        if (command.ChartOut is { } chartOut && command.File is { } song && SameFile(chartOut, song))
        {
            Console.Error.WriteLine($"--chart-out {chartOut} is the song itself; the chart would be written over it.");
            return UsageExitCode;
        }
        // A relative --data-dir is fixed against the current folder here, once, and the log,
        // preferences and scene then share the result.
        DataPaths paths = command.DataDir is { } dir ? DataPaths.Under(Path.GetFullPath(dir)) : DataPaths.ForPlatform();
        // Declared outside the try below, so the log is still open when the catch blocks write to
        // it.
        using var log = OpenLog(paths, command.Verbose);
        Desktop.Backend.RaylibLog.RouteTo(log);
        // The last resort speaks on the error stream first: the log may be what failed.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            try { Console.Error.WriteLine("Unhandled error: " + e.ExceptionObject); } catch (IOException) { }
            // Skipped once the log has reported a write problem of its own; the error stream has
            // had the message by then.
            if (log.WriteProblem is null) log.Error("Unhandled error: " + e.ExceptionObject);
        };
        try
        {
            return RunGame(command, paths, log);
        }
        catch (Desktop.Backend.WindowUnavailableException e)
        {
            log.Error(e.Message);
            Console.Error.WriteLine(e.Message);
            return CrashExitCode;
        }
        catch (Exception e)
        {
            // RunGame's window is already disposed when this runs, since its using unwinds before
            // the catch body. The full exception goes to the log, the player gets only the message
            // and where to look.
            log.Error("The game stopped on an error: " + e);
            Console.Error.WriteLine($"The game stopped on an error: {e.Message}");
            Console.Error.WriteLine($"Details are in the log: {paths.LogFile}");
            return CrashExitCode;
        }
    }

    // The same place once links are followed (a hard link to the song is not told apart).
    private static bool SameFile(string a, string b)
    {
        static string Final(string path)
        {
            var info = new FileInfo(Path.GetFullPath(path));
            // ResolveLinkTarget follows a whole chain of links: if a.json links to b, and b to
            // song.ogg, the result is song.ogg's full path. A plain or not yet existing file keeps
            // its own path.
            return (info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) ?? info).FullName;
        }
        try
        {
            return Final(a) == Final(b);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Paths that can't be resolved count as different, so the play goes ahead; PlayCommand
            // reports a chart it can't write when the song ends.
            return false;
        }
    }

    /// <summary>
    /// No log is open at this stage, so an error goes to the error stream alone.
    /// </summary>
    private static int RunAnalyze(string file)
    {
        try
        {
            return AnalyzeCommand.Run(file, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The analysis stopped on an error: {e.Message}");
            return CrashExitCode;
        }
    }

    /// <summary>
    /// Cuts build metadata off at the plus sign: "1.4.0+abc" gives "1.4.0". Without the attribute
    /// the whole chain is null and "0.0.0" is used.
    /// </summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";

    private static FileLog OpenLog(DataPaths paths, bool verbose)
    {
        try
        {
            Directory.CreateDirectory(paths.DataFolder);
            return new FileLog(paths.LogFile, verbose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reason travels inside the replacement log, so callers get a usable FileLog
            // either way and need no null check.
            return FileLog.Without($"The game's data folder {paths.DataFolder} can't be made ({Engine.Storage.IoReason.Of(e)}); the game carries on without its log.", verbose);
        }
    }

    private static int RunGame(CommandLine command, DataPaths paths, FileLog log)
    {
        log.Info($"Guitar Tonvale {Version} starting; data in {paths.DataFolder}, settings in {paths.ConfigFolder}");
        var preferences = PreferenceStore.Open(paths.PreferencesFile, log);
        // Opened before the scene because the scene's services take the window's sound output;
        // disposed when this method ends, after the preferences are saved.
        using var window = OpenWindow(log);
        var scene = new GameScene(new SceneServices(log, preferences, window.Audio, paths.DataFolder));
        window.Attach(scene);

        // Must come before the Connect calls: they look up components such as the picker and the
        // toast in the scene, and silently skip those they don't find.
        GameLogic logic = GameSceneContent.Build(scene, LoadAssets(log));
        var notice = scene.CreateObject("Notice").AddComponent<Notice>();
        PickedSongLoader.Connect(scene, notice);
        scene.CreateObject("Sound Output Watch").AddComponent<SoundOutputWatch>().Notice = notice;
        Services.DesktopServices.Connect(scene, log);
        scene.CreateObject("Startup Report").AddComponent<StartupReport>().Logic = logic;
        scene.CreateObject("Memory Trim").AddComponent<MemoryTrim>().Logic = logic;
        MemoryReport.AddIfAsked(scene);
        // Preferences are read before there is anything to show a message with, so a load problem
        // waits until the notice box exists.
        if (preferences.LoadProblem is { } problem)
            notice.Show(problem, "Click to close this message.");
        var storage = scene.CreateObject("Storage Watch").AddComponent<StorageWatch>();
        (storage.LogFile, storage.Notice) = (log, notice);

        PlayCommand? play = command.Command == Command.Play ? AddPlayCommand(scene, logic, notice, command) : null;
        if (command.Command == Command.Playlist) PlaylistMode.Add(scene, logic, path => SongFile.Load(path));

        int code = window.Run(scene);
        if (play is { Failed: true }) code = PlayCommand.FailedExitCode;
        // Reached once the loop has returned. A failed save is told on the error stream and leaves
        // the exit code as it is.
        preferences.Save();
        if (preferences.SaveProblem is { } saveProblem) Console.Error.WriteLine(saveProblem);
        log.Info($"Guitar Tonvale quits with exit code {code}");
        return code;
    }

    /// <summary>Sets up <c>play FILE</c>: the song starts on the first frame.</summary>
    internal static PlayCommand AddPlayCommand(GameScene scene, GameLogic logic, Notice notice, CommandLine command)
    {
        // The fields below have to be set before the window's loop runs, since PlayCommand reads
        // them when it starts.
        var play = scene.CreateObject("Play Command").AddComponent<PlayCommand>();
        play.Logic = logic;
        play.Notice = notice;
        play.File = command.File!;
        // Anything but "normal" or "expert", null included, plays as Easy.
        play.Mode = command.Mode switch
        {
            "normal" => GenerateSongData.PlayMode.Normal,
            "expert" => GenerateSongData.PlayMode.Expert,
            _ => GenerateSongData.PlayMode.Easy,
        };
        play.Style = command.Style;
        play.ChartOut = command.ChartOut;
        // Milliseconds to seconds, with a floating-point divisor to keep the fraction: 25 becomes
        // 0.025.
        play.AutoplayOffsetSeconds = command.AutoplayOffsetMs / 1000.0;
        play.Autoplay = command.Autoplay;
        play.ExitAtEnd = command.ExitAtEnd;
        logic.SameChartForRun = command.SameChart;
        return play;
    }

    /// <summary>The menu music and the built-in songs, each decoded when first played and released while another
    /// song plays; a missing file is logged and left out.</summary>
    private static GameAssets LoadAssets(ILog log)
    {
        // Taken from the program's own folder, so the game finds its audio whatever folder it is
        // started from.
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "audio");
        AudioClip? Load(string file)
        {
            try
            {
                string path = Path.Combine(folder, file);
                return AudioLoader.LoadOnUse(path);
            }
            catch (AudioLoadException e)
            {
                log.Warning($"Built-in audio {file} is missing or damaged: {e.Message}");
                return null;
            }
        }
        // Clips and BuiltInFiles are both made from this array and line up by index. A song that
        // fails to load leaves null in its slot rather than shifting the later ones: if the second
        // fails, the third is still at index 2.
        string[] songs = ["ufo.ogg", "canon_rock.ogg", "jingle_bells.ogg"];
        return new GameAssets(Load("menu_loop.ogg"), songs.Select(Load).ToArray())
        {
            BuiltInFiles = songs.Select(f => Path.Combine(folder, f)).ToArray(),
        };
    }
}

/// <summary>Writes "Main menu shown" to the log each time the menu comes up, and "Song selection shown" each time
/// the song selection does (scripts and CI wait for them rather than guessing how long a step takes).</summary>
public sealed class StartupReport : Component
{
    /// <summary>
    /// Visibility as of the previous update; both start false, so a screen already up at the first
    /// update is logged.
    /// </summary>
    private bool _menu;
    private bool _selection;

    public GameLogic Logic = null!;

    protected override void Update()
    {
        // Logs only on the change from hidden to visible: hidden, shown, shown, hidden, shown over
        // five updates gives two lines.
        bool menu = Logic.MenuScreenUI.Visible;
        if (menu && !_menu) Log.Info("Main menu shown");
        _menu = menu;
        bool selection = Logic.SelectSongScreenUI.Visible;
        if (selection && !_selection) Log.Info("Song selection shown");
        _selection = selection;
    }
}
