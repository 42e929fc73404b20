/*
 * Turns the program's arguments into one immutable settings record, or throws an ArgumentException
 * whose message can be shown to the player. Parse walks the arguments once from left to right,
 * replacing the record with an updated copy at each step, so a repeated option keeps its last
 * value. The small helpers below it share that work: one decides whether a file is still owed,
 * others fetch an option's value or reject a blank path. Whether the file was given at all is
 * checked only after the walk, because options may stand before it.
 */
namespace Tonvale.Desktop;

public enum Command { Run, Help, Version, Analyze, Play, Playlist }

/// <summary>What the player asked for on the command line.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Run doubles as "no command word seen yet": Parse accepts play, analyze or playlist as a
    /// command only while this is still Run.
    /// </summary>
    public Command Command { get; init; } = Command.Run;
    public string? DataDir { get; init; }
    public bool Verbose { get; init; }
    public string? File { get; init; }
    /// <summary>
    /// Parse stores this in lower case and only as easy, normal or expert, so readers can compare
    /// it exactly.
    /// </summary>
    public string Mode { get; init; } = "easy";
    public bool Autoplay { get; init; }
    public bool ExitAtEnd { get; init; }
    /// <summary>"classic" or "precise"; null keeps the stored style.</summary>
    public string? Style { get; init; }
    public string? ChartOut { get; init; }
    /// <summary>Milliseconds autoplay presses after each note's sound in Precise play (negative: before).</summary>
    public double AutoplayOffsetMs { get; init; }
    public bool SameChart { get; init; }

    /// <summary>
    /// The common indentation, set by the closing quotes, is stripped from the text. Nothing ties
    /// it to the switch in Parse, so a new option has to be added in both.
    /// </summary>
    public const string Usage = """
        Guitar Tonvale: a rhythm game whose charts come from the music itself.

        Usage:
          tonvale [options]                       start the game on the main menu
          tonvale play FILE [--mode M] [options]  play an audio file straight away
          tonvale playlist [options]              play the charts kept from earlier plays, as they stand
          tonvale analyze FILE                    print the beats, onsets and chroma of FILE as JSON

        Options:
          --data-dir DIR     keep every file the game writes under DIR
          --verbose          also write the log to the console
          --mode M           easy, normal or expert (play)
          --style S          classic or precise (play); the stored style otherwise
          --chart-out FILE   write the chart that was played to FILE as JSON at the end (play)
          --autoplay-offset MS  autoplay presses MS milliseconds late, or early when negative (play, Precise)
          --autoplay         let the game press the strings (play)
          --exit-at-end      quit when the song has ended and print a result line (play)
          --same-chart       play the chart kept from an earlier play of the same song and mode, if there
                             is one, for this run (play; the setting "Same chart every time" does it always)
          --help             show this text
          --version          show the version

        Options may come before or after FILE; put -- before a FILE that looks like an option.
        """;

    /// <summary>
    /// Consulted only when looking at the argument after play or analyze. Each option in Parse's
    /// switch must be listed here too, or "play --option" would take that option as the file name.
    /// </summary>
    private static readonly string[] Options = ["--help", "-h", "--version", "--verbose", "--autoplay", "--exit-at-end", "--same-chart", "--data-dir", "--mode", "--style", "--chart-out", "--autoplay-offset"];

    /// <summary>
    /// Reads the arguments; throws <see cref="ArgumentException"/> with a plain message on bad ones. Options may
    /// come before or after the file. The argument right after <c>play</c> or <c>analyze</c> is the file even when
    /// it starts with a dash (unless it is one of the options or <c>--</c>). After <c>--</c> every argument is a
    /// file, as with most command-line tools.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        bool filesOnly = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (filesOnly)
            {
                // After "--" an argument is accepted only while play or analyze still lacks its
                // file, so a second file, or any argument without such a command, is an error.
                if (!NeedsFile(result)) throw new ArgumentException($"Unknown argument \"{a}\". Try --help.");
                result = result with { File = NonEmpty(a, CommandName(result)) };
                continue;
            }
            switch (a)
            {
                // Replacing the command also lifts the need for a file, so "play --help" passes
                // the final check.
                case "--help" or "-h": result = result with { Command = Command.Help }; break;
                case "--version": result = result with { Command = Command.Version }; break;
                case "--verbose": result = result with { Verbose = true }; break;
                case "--autoplay": result = result with { Autoplay = true }; break;
                case "--exit-at-end": result = result with { ExitAtEnd = true }; break;
                case "--same-chart": result = result with { SameChart = true }; break;
                case "--data-dir":
                    string dataDir = Value(args, ref i, a);
                    if (string.IsNullOrWhiteSpace(dataDir)) throw new ArgumentException("--data-dir needs the path of a folder.");
                    result = result with { DataDir = dataDir };
                    break;
                case "--mode":
                    string mode = Value(args, ref i, a).ToLowerInvariant();
                    if (mode is not ("easy" or "normal" or "expert"))
                        throw new ArgumentException($"Unknown mode \"{mode}\": use easy, normal or expert.");
                    result = result with { Mode = mode };
                    break;
                case "--style":
                    string style = Value(args, ref i, a).ToLowerInvariant();
                    if (style is not ("classic" or "precise"))
                        throw new ArgumentException($"Unknown style \"{style}\": use classic or precise.");
                    result = result with { Style = style };
                    break;
                case "--chart-out":
                    string chartOut = Value(args, ref i, a);
                    if (string.IsNullOrWhiteSpace(chartOut)) throw new ArgumentException("--chart-out needs the path of a file to write.");
                    result = result with { ChartOut = chartOut };
                    break;
                case "--autoplay-offset":
                    string ms = Value(args, ref i, a);
                    // The invariant culture makes "12.5" read alike in every locale. The finite
                    // check is needed for NaN, which would slip past the range test because
                    // comparing it with 1000 is false.
                    if (!double.TryParse(ms, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double offset)
                        || !double.IsFinite(offset) || Math.Abs(offset) > 1000)
                        throw new ArgumentException($"--autoplay-offset needs milliseconds between -1000 and 1000, not \"{ms}\".");
                    result = result with { AutoplayOffsetMs = offset };
                    break;
                case "playlist" when result.Command == Command.Run && result.File is null:
                    result = result with { Command = Command.Playlist };
                    break;
                // Once a command is set, these words fall through to the default case and can be
                // file names: "play --verbose analyze" plays a file called analyze.
                case "analyze" or "play" when result.Command == Command.Run && result.File is null:
                    result = result with { Command = a == "play" ? Command.Play : Command.Analyze };
                    // Takes the file at once so that it may start with a dash: "play -intro.mp3"
                    // works. In "play --mode expert a.mp3" the next argument is a known option, so
                    // the loop handles it first and the default case picks up a.mp3.
                    if (i + 1 < args.Count && args[i + 1] != "--" && !Options.Contains(args[i + 1])) result = result with { File = NonEmpty(args[++i], a) };
                    break;
                case "--":
                    filesOnly = true;
                    break;
                default:
                    if (NeedsFile(result) && !a.StartsWith('-')) result = result with { File = a };
                    else throw new ArgumentException($"Unknown argument \"{a}\". Try --help.");
                    break;
            }
        }
        // Waits until every argument is read, since the file may come last.
        if (NeedsFile(result))
            throw new ArgumentException($"\"{CommandName(result)}\" needs the path of an audio file.");
        return result;
    }

    /// <summary>
    /// Anything but Play is named "analyze", so call it only once NeedsFile has held for the
    /// record.
    /// </summary>
    private static string CommandName(CommandLine line) => line.Command == Command.Play ? "play" : "analyze";

    private static string NonEmpty(string file, string command) =>
        string.IsNullOrWhiteSpace(file) ? throw new ArgumentException($"\"{command}\" needs the path of an audio file.") : file;

    /// <summary>
    /// The "or" belongs to the pattern and binds before "&amp;&amp;", so the null test applies to
    /// both commands.
    /// </summary>
    private static bool NeedsFile(CommandLine line) => line.Command is Command.Play or Command.Analyze && line.File is null;

    /// <summary>
    /// Moves the caller's index onto the value, so the loop does not read it again as an argument.
    /// The value is taken whatever it looks like, which lets "--autoplay-offset -20" through.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name) =>
        i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value.");
}
