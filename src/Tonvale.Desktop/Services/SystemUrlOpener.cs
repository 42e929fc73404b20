using System.Diagnostics;
using Tonvale.Engine;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Services;

/// <summary>
/// Opens addresses with the system's handler: <c>xdg-open</c> found on PATH on Linux and the BSDs,
/// <c>open</c> on macOS, the shell's open verb on Windows. The address is passed as one argument, never
/// through a shell.
/// </summary>
public sealed class SystemUrlOpener(ILog log) : IUrlOpener
{
    /// <summary>How long to wait for the opener to report; one still running then is taken to have worked.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The PATH to search; the process's own when null.</summary>
    public string? SearchPath { get; init; }

    public bool Open(string url)
    {
        if (!SocialLinks.IsSafe(url)) return false;
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            string? opener = OperatingSystem.IsMacOS() ? "/usr/bin/open" : FindOnPath("xdg-open", SearchPath ?? Environment.GetEnvironmentVariable("PATH"));
            if (opener is null || !File.Exists(opener))
            {
                log.Warning("No program to open web pages was found (xdg-open).");
                return false;
            }
            start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(start);
            if (process is null) return OperatingSystem.IsWindows();
            if (!process.WaitForExit(Patience)) return true;
            if (process.ExitCode == 0) return true;
            log.Warning($"The page opener stopped with code {process.ExitCode} for {url}");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"The page opener could not start: {e.Message}");
            return false;
        }
    }

    /// <summary>The first executable file of that name in the folders of <paramref name="path"/>.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute folders: a relative PATH entry would depend on where the game was started.
            if (!Path.IsPathFullyQualified(folder)) continue;
            string candidate = Path.Combine(folder, name);
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            var mode = File.GetUnixFileMode(candidate);
            if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
        }
        return null;
    }
}
