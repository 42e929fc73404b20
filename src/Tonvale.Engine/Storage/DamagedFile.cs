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
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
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
