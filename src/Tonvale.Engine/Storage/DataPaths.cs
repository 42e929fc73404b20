namespace Tonvale.Engine.Storage;

/// <summary>Where the game keeps its files: the platform's folders for a game's data, or one folder given by the player.</summary>
public sealed record DataPaths(string DataFolder, string ConfigFolder)
{
    public const string AppFolderName = "GuitarTonvale";

    public string PreferencesFile => Path.Combine(ConfigFolder, "preferences.json");
    public string LogFile => Path.Combine(DataFolder, "tonvale.log");

    /// <summary>Everything under one folder (portable use, tests).</summary>
    public static DataPaths Under(string folder)
    {
        var full = Path.GetFullPath(folder);
        return new DataPaths(full, full);
    }

    /// <summary>The platform's usual places: XDG folders on Linux, AppData on Windows, Application Support on macOS.</summary>
    public static DataPaths ForPlatform(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // An empty or relative HOME would put the files under whatever folder the game was started from; the
        // runtime then asks the system's user database instead.
        string home = NonEmptyAbsolute(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string appData = NonEmptyAbsolute(environment("APPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var dir = Path.Combine(appData, AppFolderName);
            return new DataPaths(dir, dir);
        }
        if (OperatingSystem.IsMacOS())
        {
            var dir = Path.Combine(home, "Library", "Application Support", AppFolderName);
            return new DataPaths(dir, dir);
        }
        string data = NonEmptyAbsolute(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
        string config = NonEmptyAbsolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        return new DataPaths(Path.Combine(data, AppFolderName), Path.Combine(config, AppFolderName));
    }

    // The XDG rules say relative paths are to be ignored; the same goes for a home folder.
    private static string? NonEmptyAbsolute(string? path) => string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;
}
