using System.Net.Sockets;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// The PulseAudio server's socket (PipeWire's stand-in answers at the same place), looked up as its clients do:
/// <c>PULSE_SERVER</c> when it names a local socket, else <c>native</c> in the runtime folder. A server makes its
/// socket when it starts, so the socket's time tells one server from the one before it.
/// </summary>
internal static class PulseSocket
{
    /// <summary>The socket's path, or null when the server is reached another way (over the network) or no
    /// socket is found where a client would look.</summary>
    public static string? Locate(Func<string, string?> environment)
    {
        string? server = environment("PULSE_SERVER");
        if (!string.IsNullOrWhiteSpace(server)) return FromServerName(server);
        foreach (string? folder in RuntimeFolders(environment))
        {
            if (string.IsNullOrEmpty(folder)) continue;
            string path = Path.Combine(folder, "native");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The local socket named by a <c>PULSE_SERVER</c> value ("unix:/path", "/path"); null for others.</summary>
    public static string? FromServerName(string server)
    {
        // A list names servers to try in turn: the first is the one a client reaches while it answers.
        string first = server.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        if (first.StartsWith("{", StringComparison.Ordinal))
        {
            int close = first.IndexOf('}');
            if (close < 0) return null;
            first = first[(close + 1)..];
        }
        if (first.StartsWith("unix:", StringComparison.Ordinal)) first = first["unix:".Length..];
        return first.StartsWith('/') ? first : null;
    }

    /// <summary>When the socket at <paramref name="path"/> was made, in ticks; 0 when there is none.</summary>
    public static long Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? Math.Max(1, info.LastWriteTimeUtc.Ticks) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Whether a server listens on the socket: a local connection is taken or refused at once.</summary>
    public static bool Answers(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { Blocking = false };
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static IEnumerable<string?> RuntimeFolders(Func<string, string?> environment)
    {
        yield return environment("PULSE_RUNTIME_PATH");
        string? runtime = environment("XDG_RUNTIME_DIR");
        yield return string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, "pulse");
        // Without a runtime folder the server keeps a link to one under its configuration folder.
        string? config = environment("XDG_CONFIG_HOME");
        string? home = environment("HOME");
        if (string.IsNullOrEmpty(config) && !string.IsNullOrEmpty(home)) config = Path.Combine(home, ".config");
        string? machine = MachineId();
        if (!string.IsNullOrEmpty(config) && machine is not null) yield return Path.Combine(config, "pulse", machine + "-runtime");
        yield return "/run/pulse";
    }

    private static string? MachineId()
    {
        foreach (string file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                string id = File.ReadAllText(file).Trim();
                if (id.Length > 0) return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
