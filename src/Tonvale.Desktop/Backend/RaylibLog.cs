using Raylib_cs;

namespace Tonvale.Desktop.Backend;

internal static class RaylibLog
{
    /// <summary>raylib prints every step of its start-up to standard output; only its warnings matter to us.</summary>
    public static void Quiet() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
}
