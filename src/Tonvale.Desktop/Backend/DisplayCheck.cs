using System.Runtime.InteropServices;

namespace Tonvale.Desktop.Backend;

/// <summary>The window can't open; the message is written for the player.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Finds out before the window opens whether there is a screen to open it on. raylib does not stop when it
/// finds none on Linux: it goes on to set up OpenGL without a context and crashes, so the game asks the X
/// server itself first.
/// </summary>
internal static class DisplayCheck
{
    private static nint _connection;

    /// <summary>Throws <see cref="WindowUnavailableException"/> when no X display can be reached.</summary>
    public static unsafe void EnsureDisplay(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux() || _connection != 0) return;
        environment ??= Environment.GetEnvironmentVariable;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new WindowUnavailableException("The game window can't open: no display was found (DISPLAY is not set).");
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
            throw new WindowUnavailableException("The game window can't open: the X11 library (libX11.so.6) is not installed.");
        var open = (delegate* unmanaged[Cdecl]<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        nint connection;
        fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(display + "\0")) connection = open((sbyte*)name);
        if (connection == 0)
            throw new WindowUnavailableException($"The game window can't open: the display {display} can't be reached.");
        // The connection is kept open (idle, it costs nothing). Closed, a new connection made right after it
        // (the window's, a moment later) is refused now and then: 16 of 300 on Xvfb, where closing first and
        // opening again at once was tried in a loop; with one connection held open, none of 300.
        _connection = connection;
    }
}
