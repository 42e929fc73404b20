using System.Text;
using Tonvale.Engine.Storage;

namespace Tonvale.Engine;

/// <summary>
/// Writes log lines to a file (and to the console when asked). The log never takes the game down: a line that
/// can't be written (a full disk, a folder that turned read-only) is dropped and counted, and the first such
/// failure is said once on the error stream and kept in <see cref="WriteProblem"/> for the game to show.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly Stream? _file;
    private readonly bool _console;
    private readonly TextWriter _errors;
    private readonly object _gate = new();
    private string? _problem;
    private int _dropped;

    public FileLog(string? path, bool console, TextWriter? errors = null)
    {
        _console = console;
        _errors = errors ?? Console.Error;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // A pipe at the log's place would hold the opening until someone reads it, and a link could send the
            // lines anywhere: whatever is there that is not a plain file goes first.
            if (FileEntry.IsOdd(path) || new FileInfo(path).LinkTarget is not null) File.Delete(path);
            // Unbuffered: a write that fails leaves nothing behind to be written again later. Held for this game
            // alone: a second game on the same data folder would empty it and write over its lines, and is
            // refused instead (the file is only emptied once it is ours). Windows refuses a second writer even
            // with readers let in; elsewhere the runtime takes a shared lock unless sharing is refused outright,
            // and that lock binds only programs that ask for one, so tail still reads the log.
            var share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, share, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Report($"The log file {path} can't be written ({IoReason.Of(e)}); the game carries on without it.");
        }
    }

    /// <summary>A log over any stream (tests give it one that fails).</summary>
    public FileLog(Stream file, bool console, TextWriter? errors = null)
    {
        _file = file;
        _console = console;
        _errors = errors ?? Console.Error;
    }

    /// <summary>A log that writes no file, for when the data folder itself can't be made; <paramref name="problem"/>
    /// says why, as <see cref="WriteProblem"/>.</summary>
    public static FileLog Without(string problem, bool console, TextWriter? errors = null)
    {
        var log = new FileLog((string?)null, console, errors);
        log.Report(problem);
        return log;
    }

    /// <summary>Plain words about the first failure to open or write the file; null while all is well.</summary>
    public string? WriteProblem => Volatile.Read(ref _problem);

    /// <summary>Lines that could not be written to the file.</summary>
    public int DroppedLines => Volatile.Read(ref _dropped);

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Write(string level, string message)
    {
        // Messages carry song titles and file names: escaped, they can never end the line early or fake one.
        string line = $"{DateTime.Now:HH:mm:ss.fff} {level} {OutsideText.EscapeForLog(message)}";
        lock (_gate)
        {
            if (_file is not null)
            {
                try
                {
                    _file.Write(Encoding.UTF8.GetBytes(line + "\n"));
                }
                catch (ObjectDisposedException)
                {
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    _dropped++;
                    if (_problem is null) Report($"The log file can't be written ({IoReason.Of(e)}); later lines are left out of it.");
                }
            }
            if (_console) TryWriteError(line);
        }
    }

    private void Report(string problem)
    {
        Volatile.Write(ref _problem, problem);
        TryWriteError(problem);
    }

    private void TryWriteError(string text)
    {
        try { _errors.WriteLine(text); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
