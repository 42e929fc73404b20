using System.Security.Cryptography;

namespace Tonvale.Game.Song;

/// <summary>
/// A song's identity by what is in its file, not by its name or where it lies: the first 16 bytes of the
/// SHA-256 of the file, in hex. The same song copied or renamed keeps its hash; an edited one gets another.
/// Hashes are kept per path, size and modification time, so a replay reads nothing again.
/// </summary>
public static class AudioContentHash
{
    private static readonly Dictionary<(string, long, DateTime), string> Known = new();
    private static readonly Lock Gate = new();

    /// <summary>The hash of the file, or null when it can't be read.</summary>
    public static string? Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
            lock (Gate)
                if (Known.TryGetValue(key, out var known)) return known;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            string hash = Convert.ToHexStringLower(SHA256.HashData(stream).AsSpan(0, 16));
            lock (Gate) Known[key] = hash;
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
