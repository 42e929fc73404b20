using System.Text.Json.Nodes;
using System.Text.Json;
using Tonvale.Engine.Storage;

namespace Tonvale.Game.Flow;

/// <summary>One best Precise play of a song in one mode.</summary>
public readonly record struct PreciseBest(int Score, double Accuracy);

/// <summary>
/// The best Precise plays, per song and mode, in a file of their own beside the settings' data
/// (<c>precise-best.json</c> in the data folder), written whole to a temporary file and moved into place,
/// so a crash mid-write leaves the old file. A damaged file is set aside and the list starts empty; one with
/// only some plays unreadable keeps the others.
/// </summary>
public sealed class PreciseBestScores
{
    public const string FileName = "precise-best.json";

    private readonly Dictionary<string, PreciseBest> _best = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>Reads the file in <paramref name="folder"/>; with no folder nothing is read or written.</summary>
    public PreciseBestScores(string? folder)
    {
        _path = string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>A problem met reading or writing the file, in words; null when all went well.</summary>
    public string? Problem { get; private set; }

    public static string Key(string song, string mode) => song + "|" + mode.ToLowerInvariant();

    public bool TryGet(string song, string mode, out PreciseBest best) => _best.TryGetValue(Key(song, mode), out best);

    /// <summary>Keeps the play when it beats the stored one (higher score, or the same score more accurately); true when it did.</summary>
    public bool Offer(string song, string mode, int score, double accuracy)
    {
        string key = Key(song, mode);
        if (_best.TryGetValue(key, out var old) && (old.Score > score || (old.Score == score && old.Accuracy >= accuracy))) return false;
        _best[key] = new PreciseBest(score, Math.Round(accuracy, 2));
        Save();
        return true;
    }

    /// <summary>Drops the plays of <paramref name="song"/> in every mode (another song now lies under its file's name).</summary>
    public void Forget(string song)
    {
        int dropped = _best.Keys.Where(key => IsOf(key, song)).ToList().Count(_best.Remove);
        if (dropped > 0) Save(forgotten: song);
    }

    // A key is the song, "|" and the mode; a path may hold "|" itself, a mode never does.
    private static bool IsOf(string key, string song) =>
        key.Length > song.Length && key.StartsWith(song, StringComparison.Ordinal) && key[song.Length] == '|' && key.IndexOf('|', song.Length + 1) < 0;

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            if (FileEntry.IsOdd(_path)) throw new IOException(FileEntry.NotAPlainFile);
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject root) throw new JsonException("not an object");
            int unreadable = ReadEntries(root, _best);
            if (unreadable > 0) KeepTheReadableOnes(unreadable);
        }
        // A name given twice in the object (a hand edit) is an ArgumentException.
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            _best.Clear();
            Problem = Tonvale.Engine.Storage.DamagedFile.MoveAside(_path, out _) is { } aside
                ? $"The Precise best scores could not be read and were moved aside to {Path.GetFileName(aside)}."
                : "The Precise best scores could not be read: " + e.Message;
        }
    }

    /// <summary>Reads the plays of the file's object into <paramref name="into"/>; returns how many could not be read.
    /// Throws <see cref="ArgumentException"/> for a name given twice (a hand edit).</summary>
    private static int ReadEntries(JsonObject root, Dictionary<string, PreciseBest> into)
    {
        int unreadable = 0;
        foreach (var (key, value) in root)
        {
            if (value is not JsonObject entry) continue;
            try
            {
                int score = entry["score"]?.GetValue<int>() ?? 0;
                double accuracy = entry["accuracy"]?.GetValue<double>() ?? 0;
                if (score >= 0 && accuracy is >= 0 and <= 100) into[key] = new PreciseBest(score, accuracy);
            }
            // A score in words or out of range (a hand edit) loses that play only.
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                unreadable++;
            }
        }
        return unreadable;
    }

    // Another game open on the same folder may have kept bests since this one read the file: the better of
    // the two plays of a song and mode stays.
    private void TakeBetterOnesFromFile(string path, string? forgotten)
    {
        if (!FileEntry.IsPlainFile(path)) return;
        var stored = new Dictionary<string, PreciseBest>(StringComparer.Ordinal);
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root) return;
            ReadEntries(root, stored);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var (key, best) in stored)
        {
            if (forgotten is not null && IsOf(key, forgotten)) continue;
            if (!_best.TryGetValue(key, out var ours) || best.Score > ours.Score || (best.Score == ours.Score && best.Accuracy > ours.Accuracy))
                _best[key] = best;
        }
    }

    private void KeepTheReadableOnes(int unreadable)
    {
        string? aside = Tonvale.Engine.Storage.DamagedFile.MoveAside(_path!, out string? error);
        // Written clean only once the old file is safe beside it.
        if (aside is not null) Save();
        Problem = aside is not null
            ? $"{unreadable} of the Precise best scores could not be read; the others were kept, and the old file was moved aside to {Path.GetFileName(aside)}."
            : $"{unreadable} of the Precise best scores could not be read, and the file could not be moved aside: {error}";
    }

    private void Save(string? forgotten = null)
    {
        if (_path is null) return;
        TakeBetterOnesFromFile(_path, forgotten);
        var root = new JsonObject();
        foreach (var (key, best) in _best.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = new JsonObject { ["score"] = best.Score, ["accuracy"] = best.Accuracy };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            WholeFile.WriteText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Problem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = "The Precise best scores could not be saved: " + e.Message;
        }
    }
}
