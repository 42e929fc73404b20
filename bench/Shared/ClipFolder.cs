using System.Globalization;
using System.Text.Json;

namespace Tonvale.Bench;

/// <summary>One annotated piece of a clip folder: where its audio and annotations are.</summary>
internal sealed record ClipEntry(string Name, string Audio, string BeatsPath, string? OnsetsPath, double? Tempo, string Genre);

/// <summary>
/// A folder of annotated music, as the benches read it: the development clips, or any other music
/// annotated the same way. For each piece NAME it holds an audio file and NAME.beats.txt, and if it
/// has them NAME.onsets.txt; a manifest.json is optional, and of each entry only the name is needed.
/// </summary>
internal static class ClipFolder
{
    /// <summary>The audio files a piece may come as, tried in this order where the manifest names none.</summary>
    private static readonly string[] AudioExtensions = [".ogg", ".oga", ".flac", ".wav", ".mp3"];

    /// <summary>
    /// <c>$RHYTHM_DEV</c>, else the development clips beside the repository (../shared) or beside a
    /// worktree folder of it (../../shared), seen from the working folder or from the repository root.
    /// </summary>
    public static string Find()
    {
        var candidates = new List<string?> { Environment.GetEnvironmentVariable("RHYTHM_DEV") };
        foreach (string root in new[] { ".", FindUp("Tonvale.sln") }.OfType<string>())
        {
            candidates.Add(Path.Combine(root, "../shared/rhythm-dev"));
            candidates.Add(Path.Combine(root, "../../shared/rhythm-dev"));
        }
        foreach (var candidate in candidates)
        {
            if (!string.IsNullOrEmpty(candidate) && (File.Exists(Path.Combine(candidate, "manifest.json"))
                || (Directory.Exists(candidate) && Directory.EnumerateFiles(candidate, "*.beats.txt").Any())))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("rhythm-dev folder not found; set RHYTHM_DEV.");
    }

    /// <summary>
    /// The pieces of a folder: those its manifest lists, or without one every NAME.beats.txt with an
    /// audio file of that name. A piece without its audio or with fewer than two beats is left out,
    /// with a line on the error output.
    /// </summary>
    public static List<ClipEntry> Entries(string folder)
    {
        var listed = new List<(string Name, string? File, double? Tempo, string Genre)>();
        string manifestPath = Path.Combine(folder, "manifest.json");
        if (File.Exists(manifestPath))
        {
            using var manifest = JsonDocument.Parse(File.ReadAllText(manifestPath));
            foreach (var clip in manifest.RootElement.GetProperty("clips").EnumerateArray())
            {
                string? file = clip.TryGetProperty("file", out var f) ? f.GetString() : null;
                string name = clip.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } given
                    ? given
                    : Path.GetFileNameWithoutExtension(file ?? throw new InvalidDataException("A manifest entry has neither a name nor a file."));
                double? tempo = clip.TryGetProperty("tempo", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetDouble() : null;
                string genre = clip.TryGetProperty("genre", out var g) ? g.GetString() ?? "" : "";
                listed.Add((name, file, tempo, genre));
            }
        }
        else
        {
            foreach (string beats in Directory.EnumerateFiles(folder, "*.beats.txt").Order(StringComparer.Ordinal))
            {
                listed.Add((Path.GetFileName(beats)[..^".beats.txt".Length], null, null, ""));
            }
        }
        var entries = new List<ClipEntry>();
        foreach (var (name, file, tempo, genre) in listed)
        {
            string? audio = file is not null ? Path.Combine(folder, file) : AudioExtensions.Select(e => Path.Combine(folder, name + e)).FirstOrDefault(File.Exists);
            string beats = Path.Combine(folder, name + ".beats.txt");
            string onsets = Path.Combine(folder, name + ".onsets.txt");
            string? missing = audio is null || !File.Exists(audio) ? "no audio file"
                : !File.Exists(beats) ? $"no {name}.beats.txt"
                : ReadTimes(beats).Length < 2 ? "fewer than two beats annotated"
                : null;
            if (missing is not null)
            {
                Console.Error.WriteLine($"{name}: left out, {missing}");
                continue;
            }
            entries.Add(new ClipEntry(name, audio!, beats, File.Exists(onsets) ? onsets : null, tempo, genre));
        }
        return entries;
    }

    /// <summary>
    /// The first number of every line, in time order. Further columns (a beat's place in the bar),
    /// commas between columns, and lines that hold no time (a header, a comment) are passed over.
    /// </summary>
    public static double[] ReadTimes(string path) => File.ReadAllLines(path)
        .Select(l => l.Split((char[])[' ', '\t', ','], StringSplitOptions.RemoveEmptyEntries))
        .Where(parts => parts.Length > 0)
        .Select(parts => double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && double.IsFinite(t) ? t : double.NaN)
        .Where(t => !double.IsNaN(t))
        .Order()
        .ToArray();

    /// <summary>The nearest folder, from the program's own folder up, then the working folder, that holds <paramref name="relative"/>.</summary>
    public static string? FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Path.Exists(Path.Combine(dir.FullName, relative)))
            {
                return dir.FullName;
            }
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (Path.Exists(Path.Combine(dir.FullName, relative)))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
