namespace Tonvale.Engine.Storage;

/// <summary>
/// What sits at a path the game reads or writes its own files at. Pipes and devices report no length, and
/// opening one may block for ever (a pipe nobody writes to) or read for ever (/dev/zero), so only an entry that
/// is, or links to, a file with something in it counts as a plain file.
/// </summary>
public static class FileEntry
{
    /// <summary>The reason given for an entry that <see cref="IsOdd"/>, in the player's words.</summary>
    public const string NotAPlainFile = "it is empty or not a regular file";

    /// <summary>True for a file (or a link to one) holding at least one byte.</summary>
    public static bool IsPlainFile(string path)
    {
        try
        {
            FileSystemInfo? target = new FileInfo(path);
            if (target.LinkTarget is not null) target = target.ResolveLinkTarget(returnFinalTarget: true);
            return target is FileInfo { Exists: true } file && file.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>True when something is at the path (a folder, a pipe, a device, an empty file, a broken link)
    /// that is not a plain file.</summary>
    public static bool IsOdd(string path)
    {
        try
        {
            var entry = new FileInfo(path);
            bool present = entry.Exists || entry.LinkTarget is not null || Directory.Exists(path);
            return present && !IsPlainFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
