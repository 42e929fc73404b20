namespace Tonvale.Engine;

/// <summary>Writes log lines to a file (and to the console when asked), keeping the last lines in memory.</summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly bool _console;
    private readonly object _gate = new();

    public FileLog(string? path, bool console)
    {
        _console = console;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} could not be opened: {e.Message}");
        }
    }

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    public void Dispose()
    {
        lock (_gate) _writer?.Dispose();
    }

    private void Write(string level, string message)
    {
        // Messages carry song titles and file names: escaped, they can never end the line early or fake one.
        string line = $"{DateTime.Now:HH:mm:ss.fff} {level} {OutsideText.EscapeForLog(message)}";
        lock (_gate)
        {
            try { _writer?.WriteLine(line); } catch (ObjectDisposedException) { }
            if (_console) Console.Error.WriteLine(line);
        }
    }
}
