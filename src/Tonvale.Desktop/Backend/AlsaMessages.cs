using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// When no sound server answers, the audio device falls back to ALSA, whose library prints a screenful of
/// "ALSA lib ..." lines to standard error while it finds no card. The game already says once that it plays
/// silently, so those lines are switched off: ALSA lets a program install its own error handler.
/// </summary>
internal static class AlsaMessages
{
    private static nint _library;

    /// <summary>Installs a handler that drops ALSA's messages; does nothing where ALSA is not installed.</summary>
    public static unsafe void Silence()
    {
        if (!OperatingSystem.IsLinux() || _library != 0) return;
        // Loaded now and kept loaded, so the audio device opens this same copy and keeps the handler.
        if (!NativeLibrary.TryLoad("libasound.so.2", out _library)) return;
        if (!NativeLibrary.TryGetExport(_library, "snd_lib_error_set_handler", out nint setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Drop);
    }

    // ALSA's handler type is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
