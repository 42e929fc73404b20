/*
 * Takes log messages at three levels. MemoryLog stores each one under a lock, marking warnings and
 * errors with a prefix, then passes the unprefixed message to the next log, if given.
 */
namespace Tonvale.Engine;

public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>A log that keeps its lines in memory (tests and the in-game overlay read them).</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly ILog? _next;

    public MemoryLog(ILog? next = null) => _next = next;

    /// <summary>
    /// The live list, not a snapshot: it grows with later messages.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines;

    public void Info(string message) { Add(message); _next?.Info(message); }
    public void Warning(string message) { Add("warning: " + message); _next?.Warning(message); }
    public void Error(string message) { Add("error: " + message); _next?.Error(message); }

    private void Add(string line)
    {
        lock (_lines) _lines.Add(line);
    }
}
