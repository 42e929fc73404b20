/*
 * Checks PulseSocket against real Unix sockets, made in a temporary folder that each test gets to
 * itself and Dispose removes. Listen plays the sound server. The tests cover turning a server name
 * into a socket path, finding that path from environment variables, and telling one server from
 * the next by its stamp.
 */
using System.Net.Sockets;
using Tonvale.Desktop.Backend;

namespace Tonvale.Desktop.Tests.Backend;

public sealed class PulseSocketTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tonvale-pulse-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Socket Listen(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Bind creates the socket file at the path. Nobody accepts, but the backlog lets a
        // connection attempt succeed all the same. The caller owns the socket and disposes it.
        socket.Bind(new UnixDomainSocketEndPoint(path));
        socket.Listen(4);
        return socket;
    }

    [Theory]
    [InlineData("unix:/run/user/1000/pulse/native", "/run/user/1000/pulse/native")]
    [InlineData("/run/user/1000/pulse/native", "/run/user/1000/pulse/native")]
    [InlineData("  unix:/run/pulse/native tcp:studio:4713", "/run/pulse/native")]
    [InlineData("{4a1b}unix:/run/pulse/native", "/run/pulse/native")]
    [InlineData("tcp:studio:4713", null)]
    [InlineData("studio", null)]
    [InlineData("{4a1b", null)]
    public void AServerName_NamesALocalSocket_OrNone(string server, string? path)
    {
        // Leading spaces, a closed brace prefix and further entries are dropped; a tcp address, a
        // bare host name or an unclosed brace gives null.
        Assert.Equal(path, PulseSocket.FromServerName(server));
    }

    [Fact]
    public void TheSocketIsFound_WhereAClientLooks()
    {
        string runtime = Path.Combine(_folder, "pulse");
        Directory.CreateDirectory(runtime);
        using var server = Listen(Path.Combine(runtime, "native"));
        // Dictionaries take the place of the process's environment, which stays untouched; a name
        // they lack reads as null.
        var byRuntime = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = _folder };
        // PULSE_RUNTIME_PATH names the socket's own folder, with no "pulse" added below it.
        var byPulsePath = new Dictionary<string, string?> { ["PULSE_RUNTIME_PATH"] = runtime, ["XDG_RUNTIME_DIR"] = "" };
        // PULSE_SERVER wins: a live socket lies under XDG_RUNTIME_DIR, yet the result is null
        // because the named server is remote.
        var overNetwork = new Dictionary<string, string?> { ["PULSE_SERVER"] = "tcp:studio", ["XDG_RUNTIME_DIR"] = _folder };

        Assert.Equal(Path.Combine(runtime, "native"), PulseSocket.Locate(name => byRuntime.GetValueOrDefault(name)));
        Assert.Equal(Path.Combine(runtime, "native"), PulseSocket.Locate(name => byPulsePath.GetValueOrDefault(name)));
        Assert.Null(PulseSocket.Locate(name => overNetwork.GetValueOrDefault(name)));
    }

    [Fact]
    public void AServerStartedAgain_HasAnotherStamp()
    {
        string path = Path.Combine(_folder, "native");
        // Zero means no socket at the path, so a real stamp has to differ from it.
        Assert.Equal(0, PulseSocket.Stamp(path));
        Assert.False(PulseSocket.Answers(path));

        long first;
        using (Listen(path))
        {
            // As if made a minute ago: the file system's clock may be too coarse to tell two sockets made at once apart.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-1));
            first = PulseSocket.Stamp(path);
            Assert.NotEqual(0, first);
            Assert.True(PulseSocket.Answers(path));
            // A second reading, even after a connection, must match, or a running server would
            // pass for a new one.
            Assert.Equal(first, PulseSocket.Stamp(path));
        }
        // (Closing the listener took its socket away, as a server does when it quits.)
        Assert.False(PulseSocket.Answers(path));
        // The path can be bound again because the file is gone; Bind fails on one that exists.
        using (Listen(path))
        {
            Assert.NotEqual(first, PulseSocket.Stamp(path));
            Assert.True(PulseSocket.Answers(path));
        }
    }
}
