namespace Tonvale.Engine.Storage;

/// <summary>
/// Writes a file whole or not at all: into a temporary file of its own beside it, which is then renamed over
/// the old one. A crash mid-write leaves the old file as it was; a write that fails (a full disk) leaves no
/// temporary file behind to hold the space; and two games saving the same file at once each rename their
/// own complete file, so the last one wins instead of one renaming the other's half-written one.
/// </summary>
public static class WholeFile
{
    /// <summary>Writes through <paramref name="write"/> and moves the result to <paramref name="path"/>; the folder
    /// must exist. Throws what the file system throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>).</summary>
    public static void Write(string path, Action<FileStream> write)
    {
        // Named apart from the file itself, so a name near the system's limit still gets a temporary one.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string temp = Path.Combine(folder, $".{Guid.NewGuid().ToString("N")[..12]}.tonvale.tmp");
        try
        {
            // Made new: a pipe or a link at the name is never written through.
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                write(file);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte order mark.</summary>
    public static void WriteText(string path, string text) =>
        Write(path, file => file.Write(new System.Text.UTF8Encoding(false).GetBytes(text)));
}
