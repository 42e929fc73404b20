using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tonvale.Engine;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// raylib prints every step of its start-up to standard output, which belongs to the program's own output
/// (the result line of <c>play --exit-at-end</c>, the JSON of <c>analyze</c>). Its warnings and errors go to
/// our log instead; the rest is dropped.
/// </summary>
internal static class RaylibLog
{
    private static ILog? _log;
    private static List<(int Level, string Text)>? _held;
    private static readonly Lock HeldLock = new();
    private static Action<string>? _infoListener;
    private static int _holdingThread;

    /// <summary>The log that raylib's warnings go to from now on.</summary>
    public static void RouteTo(ILog log) => _log = log;

    /// <summary>From now on raylib's warnings from this thread are kept back, for <see cref="Release"/> to pass on
    /// or drop (the audio device can be opened off the frame while the window goes on warning as usual).</summary>
    public static void Hold()
    {
        lock (HeldLock)
        {
            _held = new();
            _holdingThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Ends <see cref="Hold"/>: the warnings kept back go to the log, or are dropped when the caller
    /// reports the failure in words of its own.</summary>
    public static void Release(bool pass)
    {
        List<(int Level, string Text)>? held;
        lock (HeldLock) (held, _held) = (_held, null);
        if (!pass || held is null) return;
        foreach (var (level, text) in held) Write(level, text);
    }

    /// <summary>Passes raylib's information lines to <paramref name="listener"/> until <see cref="StopListening"/>.</summary>
    public static void ListenToInfo(Action<string> listener)
    {
        _infoListener = listener;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    public static void StopListening()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _infoListener = null;
    }

    public static unsafe void Quiet()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    private static void Write(int level, string message)
    {
        if (_log is not { } log) return;
        if (level >= (int)TraceLogLevel.Error) log.Error(message);
        else log.Warning(message);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // An exception must not cross back into native code.
        try
        {
            if (level < (int)TraceLogLevel.Warning)
            {
                if (_infoListener is { } listener) listener(Logging.GetLogMessage((nint)text, (nint)args));
                return;
            }
            if (_log is null) return;
            string message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            lock (HeldLock)
            {
                if (_held is { } held && Environment.CurrentManagedThreadId == _holdingThread)
                {
                    held.Add((level, message));
                    return;
                }
            }
            Write(level, message);
        }
        catch (Exception)
        {
        }
    }
}
