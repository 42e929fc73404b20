using System.Globalization;

namespace Tonvale.Engine.Storage;

/// <summary>
/// Puts a stored file that can't be read out of the way, under a dated name beside it, so the game can start
/// that file afresh while the player keeps what was there.
/// </summary>
public static class DamagedFile
{
    /// <summary>
    /// Renames the entry itself (a link, not what it points to; a folder as a whole) to
    /// <c>PATH.damaged-TIME</c>. Returns the new path, or null with the system's reason in
    /// <paramref name="error"/> when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path, out string? error)
    {
        string stem = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            // A copy put aside earlier in the same second keeps its name: this one takes the next free one.
            string aside = stem;
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget is not null; n++)
                aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            error = null;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
