using System.Diagnostics;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// Names the output the audio device plays to. raylib only says which sound system it opened ("PulseAudio",
/// "WASAPI", ...), and plays to that system's default output; on PulseAudio (and PipeWire, which answers the
/// same way) the default sink's name is asked of <c>pactl</c>, so two sound cards keep their own latencies.
/// </summary>
internal static class OutputDeviceName
{
    // pactl answers in a few milliseconds; a machine under heavy load can take far longer to start a process, and
    // without the answer the output's calibration would not be found for this launch.
    private static readonly TimeSpan AskTimeout = TimeSpan.FromMilliseconds(1500);

    /// <summary>Starts asking the sound server for its default output; the answer is read by <see cref="Compose"/>.</summary>
    public static Task<string?> AskDefaultSink() =>
        OperatingSystem.IsLinux() ? Task.Run(() => RunPactl()) : Task.FromResult<string?>(null);

    /// <summary>"PulseAudio alsa_output.pci-0000_00_1f.3.analog-stereo", or the system's name alone.</summary>
    public static string Compose(string? backend, Task<string?> sink, TimeSpan? wait = null)
    {
        string system = string.IsNullOrWhiteSpace(backend) ? "default output" : backend.Trim();
        if (!system.Contains("Pulse", StringComparison.OrdinalIgnoreCase)) return system;
        string? name = sink.Wait(wait ?? AskTimeout) ? sink.Result : null;
        return string.IsNullOrWhiteSpace(name) ? system : system + " " + name;
    }

    /// <summary>The backend name from raylib's start-up line "    > Backend:       miniaudio | PulseAudio".</summary>
    public static string? BackendFromLog(string line)
    {
        int bar = line.IndexOf("miniaudio |", StringComparison.Ordinal);
        return line.Contains("Backend:", StringComparison.Ordinal) && bar >= 0 ? line[(bar + "miniaudio |".Length)..].Trim() : null;
    }

    private static string? RunPactl()
    {
        try
        {
            var start = new ProcessStartInfo("pactl")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("get-default-sink");
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(AskTimeout))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0) return null;
            string line = output.Result.Trim();
            // One line naming the sink; anything else is not an answer.
            return line.Length is > 0 and < 200 && !line.Contains('\n') ? line : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
