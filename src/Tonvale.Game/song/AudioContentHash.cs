using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tonvale.Engine.Storage;

namespace Tonvale.Game.Song;

/// <summary>
/// A song's identity by what is in its file, not by its name or where it lies: the first 16 bytes of the
/// SHA-256 of the file, in hex. The same song copied or renamed keeps its hash; an edited one gets another.
/// Hashes are kept per path, size and modification time, so a replay reads nothing again, and they can be
/// kept in the data folder (<see cref="LoadKept"/>, <see cref="Keep"/>) so a later run reads nothing either.
/// Reading a large file takes a while: the game hashes on worker threads (<see cref="OfAsync"/>) and asks
/// <see cref="TryKnown"/> on the frame.
/// </summary>
public static class AudioContentHash
{
    /// <summary>The file in the data folder the known hashes are kept in.</summary>
    public const string KeptFileName = "hashes.txt";

    private static readonly Dictionary<(string, long, DateTime), string> Known = new();
    private static readonly Lock Gate = new();
    private static readonly Lock WriteGate = new();

    /// <summary>The hash of the file, or null when it can't be read (or is a pipe or a device, which could block for ever).</summary>
    /// <param name="keepIn">A data folder to keep the known hashes in when this one is new, or null (or empty) for none.</param>
    public static string? Of(string path, string? keepIn = null)
    {
        try
        {
            if (KeyOf(path) is not { } key) return null;
            lock (Gate)
                if (Known.TryGetValue(key, out var known)) return known;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            string hash = Convert.ToHexStringLower(SHA256.HashData(stream).AsSpan(0, 16));
            lock (Gate) Known[key] = hash;
            if (!string.IsNullOrEmpty(keepIn)) Keep(keepIn);
            return hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The hash worked out on a worker thread.</summary>
    public static Task<string?> OfAsync(string path, string? keepIn = null) => Task.Run(() => Of(path, keepIn));

    /// <summary>The hash when it is already known for the file as it is now; looks at the file's size and time only.</summary>
    public static bool TryKnown(string path, out string? hash)
    {
        hash = null;
        try
        {
            if (KeyOf(path) is not { } key) return false;
            lock (Gate) return Known.TryGetValue(key, out hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static (string, long, DateTime)? KeyOf(string path)
    {
        if (!FileEntry.IsPlainFile(path)) return null;
        var info = new FileInfo(path);
        // A link keeps its own size and time when the song it leads to is replaced: those of the song count.
        var song = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
        return (info.FullName, song.Length, song.LastWriteTimeUtc);
    }

    /// <summary>Adds the hashes kept in the data folder to the known ones; a damaged line is skipped.</summary>
    public static void LoadKept(string dataFolder)
    {
        string path = Path.Combine(dataFolder, KeptFileName);
        if (!FileEntry.IsPlainFile(path)) return;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        lock (Gate)
        {
            foreach (string line in lines)
            {
                // hash, size, modification time (UTC ticks), path: the path last, as it may hold tabs.
                string[] parts = line.Split('\t', 4);
                if (parts.Length != 4 || parts[0].Length != 32 || !parts[0].All(char.IsAsciiHexDigitLower)) continue;
                if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)) continue;
                if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) || ticks > DateTime.MaxValue.Ticks) continue;
                Known.TryAdd((parts[3], size, new DateTime(ticks, DateTimeKind.Utc)), parts[0]);
            }
        }
    }

    /// <summary>Writes the known hashes into the data folder (whole, then moved into place); false when it can't.</summary>
    public static bool Keep(string dataFolder)
    {
        var text = new StringBuilder();
        lock (Gate)
        {
            foreach (var ((file, size, time), hash) in Known)
            {
                if (file.Contains('\n') || file.Contains('\r')) continue;
                text.Append(hash).Append('\t').Append(size.ToString(CultureInfo.InvariantCulture)).Append('\t')
                    .Append(time.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(file).Append('\n');
            }
        }
        string path = Path.Combine(dataFolder, KeptFileName);
        lock (WriteGate)
        {
            try
            {
                Directory.CreateDirectory(dataFolder);
                WholeFile.WriteText(path, text.ToString());
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The hashes are worked out again next time.
                return false;
            }
        }
    }
}
