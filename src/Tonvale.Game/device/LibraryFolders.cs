namespace Tonvale.Game.Device;

/// <summary>Where the player's music is: the system's music folder, and folders the player added.</summary>
public static class LibraryFolders
{
    /// <summary>Folders the player added, one a line.</summary>
    public const string AddedKey = "LibraryFolders@";

    /// <summary>
    /// The system's music folder: on Linux <c>XDG_MUSIC_DIR</c> from the environment or from
    /// <c>user-dirs.dirs</c> in the config folder, else ~/Music; the Music folders of Windows and macOS.
    /// </summary>
    public static string SystemMusicFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = Absolute(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string music = Environment.GetFolderPath(Environment.SpecialFolder.MyMusic);
            return music.Length > 0 ? music : Path.Combine(home, "Music");
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Music");
        if (Absolute(environment("XDG_MUSIC_DIR")) is { } given) return given;
        string config = Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Music");
    }

    /// <summary>
    /// XDG_MUSIC_DIR from a user-dirs.dirs file: a line <c>XDG_MUSIC_DIR="$HOME/Music"</c>, the value either
    /// absolute or starting with $HOME. A folder set to the home folder itself means "none".
    /// </summary>
    public static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
            string value = line["XDG_MUSIC_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"").Replace("\\\\", "\\");
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            else if (!value.StartsWith('/')) return null;
            value = Path.TrimEndingDirectorySeparator(value);
            if (value == Path.TrimEndingDirectorySeparator(home)) return null;
            return value;
        }
        return null;
    }

    /// <summary>The folders to scan: the system's music folder, then the added ones, each once.</summary>
    public static List<string> All(string systemFolder, string added)
    {
        var folders = new List<string>();
        void Add(string folder)
        {
            if (!IsFolderPath(folder)) return;
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            if (!folders.Contains(full)) folders.Add(full);
        }
        Add(systemFolder);
        foreach (string line in added.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Add(line);
        return folders;
    }

    /// <summary>The added folders' text with <paramref name="folder"/> added; unchanged when it is there or can't be kept.</summary>
    public static string WithAdded(string added, string folder)
    {
        if (!IsFolderPath(folder) || folder.Contains('\n')) return added;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var lines = added.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (lines.Contains(full)) return added;
        lines.Add(full);
        return string.Join('\n', lines);
    }

    /// <summary>The added folders' text without <paramref name="folder"/>.</summary>
    public static string WithRemoved(string added, string folder)
    {
        if (!IsFolderPath(folder)) return added;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return string.Join('\n', added.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(line => line != full));
    }

    /// <summary>True when <paramref name="folder"/> is one of <paramref name="scanned"/> or lies inside one (they are scanned with their subfolders).</summary>
    public static bool IsWithin(IEnumerable<string> scanned, string folder)
    {
        if (!IsFolderPath(folder)) return false;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (string root in scanned)
        {
            if (string.Equals(full, root, comparison)) return true;
            string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (full.StartsWith(prefix, comparison)) return true;
        }
        return false;
    }

    /// <summary>True when <paramref name="folder"/> is one of the added folders.</summary>
    public static bool IsAdded(string added, string folder) =>
        IsFolderPath(folder)
        && added.Split('\n', StringSplitOptions.RemoveEmptyEntries).Contains(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));

    // A NUL can come from a hand-edited settings file or user-dirs.dirs; no system takes it in a path, and
    // Path.GetFullPath throws on it.
    private static bool IsFolderPath(string folder) => folder.Length > 0 && !folder.Contains('\0') && Path.IsPathFullyQualified(folder);

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathFullyQualified(path) ? path : null;
}
