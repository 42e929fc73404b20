/*
 * Checks the messages given when no X display can be reached, with a lookup function in place of
 * the environment so that the real DISPLAY is not touched.
 */
using Tonvale.Desktop.Backend;

namespace Tonvale.Desktop.Tests.Backend;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, "The game window can't open: no display was found (DISPLAY is not set).")]
    [InlineData("", "The game window can't open: no display was found (DISPLAY is not set).")]
    [InlineData(":7391", "The game window can't open: the display :7391 can't be reached.")]
    public void NoReachableDisplay_IsAPlainMessage_NotACrashInsideTheWindowLibrary(string? display, string message)
    {
        // Off Linux or without libX11 the test passes without checking anything.
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out _)) return;
        var e = Assert.Throws<WindowUnavailableException>(() => DisplayCheck.EnsureDisplay(name => name == "DISPLAY" ? display : null));
        Assert.Equal(message, e.Message);
    }
}
