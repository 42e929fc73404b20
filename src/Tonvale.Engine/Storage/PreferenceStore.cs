using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tonvale.Engine.Storage;

/// <summary>
/// Persistent texts, ints and floats under keys. Changes are kept in memory and written to the file
/// shortly after (and on <see cref="Save"/>), atomically: a temporary file is written and renamed over
/// the old one, so a crash never leaves half a file. A damaged file is moved aside and the store keeps
/// what could still be read of it; <see cref="LoadProblem"/> says what happened.
/// </summary>
public sealed class PreferenceStore
{
    private const double FlushDelaySeconds = 0.5;
    // After a failed save (a full disk): often enough that a freed disk soon has the changes, seldom enough
    // not to hit a failing disk every frame.
    private const double RetrySeconds = 10;
    private readonly Dictionary<string, string> _strings = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly string? _path;
    // Keys set or deleted here since the last save: a save keeps these, and takes every other key as the file
    // has it, so a second game open on the same file loses none of what the first one stored meanwhile.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private bool _dirty;
    private double _dirtySince = double.NaN;
    private double _failedAt = double.NaN;

    /// <summary>A store that is never written (tests).</summary>
    public PreferenceStore() { }

    private PreferenceStore(string path) => _path = path;

    public string? FilePath => _path;

    /// <summary>Plain words for the player when the stored file was damaged; null when all was well.</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Set when writing the file failed; the values stay in memory.</summary>
    public string? SaveProblem { get; private set; }

    public static PreferenceStore Open(string path, ILog log)
    {
        var store = new PreferenceStore(path);
        if (FileEntry.IsOdd(path))
        {
            // A pipe, a device, a folder or an empty file: nothing to read (and reading some of them never ends).
            string? moved = MoveAside(path);
            store.LoadProblem = "Your settings file was empty or not a regular file, so the settings start from their defaults. "
                + (moved is null ? "It could not be moved aside." : $"It was moved aside as {Path.GetFileName(moved)}.");
            log.Warning($"Preferences: {path} is empty or not a regular file; {(moved is null ? "could not move it aside" : "moved it to " + moved)}.");
            return store;
        }
        if (!File.Exists(path)) return store;
        PreferenceFileReader.Outcome outcome;
        try
        {
            outcome = PreferenceFileReader.Read(File.ReadAllBytes(path), store._strings, store._ints, store._floats);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = new PreferenceFileReader.Outcome(0, 0, e.Message);
        }
        if (outcome.IsWhole) return store;

        string? aside = MoveAside(path);
        string where = aside is null ? "The damaged file could not be moved aside." : $"The old file was kept as {Path.GetFileName(aside)}.";
        store.LoadProblem = outcome.Kept == 0
            ? $"Your settings file was damaged and has been reset to defaults. {where}"
            : $"Your settings file was damaged: {outcome.Kept} {(outcome.Kept == 1 ? "setting was" : "settings were")} kept, the others are back to their defaults. {where}";
        log.Warning($"Preferences: could not read all of {path} ({outcome.Damage}); kept {outcome.Kept} value(s), {(aside is null ? "could not move the file aside" : "moved the file to " + aside)}.");
        // What could be read is written back as a clean file.
        if (outcome.Kept > 0) store.MarkDirty();
        return store;
    }

    private static string? MoveAside(string path) => DamagedFile.MoveAside(path, out _);

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) { if (!_strings.TryGetValue(key, out var old) || old != value) { _strings[key] = value; MarkDirty(key); } }
    public void SetInt(string key, int value) { if (!_ints.TryGetValue(key, out var old) || old != value) { _ints[key] = value; MarkDirty(key); } }
    public void SetFloat(string key, float value) { if (!_floats.TryGetValue(key, out var old) || !old.Equals(value)) { _floats[key] = value; MarkDirty(key); } }

    public void DeleteKey(string key)
    {
        if (_strings.Remove(key) | _ints.Remove(key) | _floats.Remove(key)) MarkDirty(key);
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty || _path is null) { _dirty = false; return; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            TakeOthersValues(_path);
            WholeFile.WriteText(_path, Serialize());
            _changed.Clear();
            _dirty = false;
            _dirtySince = double.NaN;
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = $"Your settings could not be saved ({IoReason.Of(e)}). The game tries again now and then; until it can, changes last until the game is closed.";
        }
    }

    /// <summary>Called by the scene each frame: writes changes that have waited long enough.</summary>
    public void FlushIfDue(double now)
    {
        if (!_dirty) return;
        if (double.IsNaN(_dirtySince)) { _dirtySince = now; return; }
        if (now - _dirtySince < FlushDelaySeconds || (SaveProblem is not null && now - _failedAt < RetrySeconds)) return;
        Save();
        if (SaveProblem is not null) _failedAt = now;
    }

    private void MarkDirty() => _dirty = true;

    private void MarkDirty(string key)
    {
        _dirty = true;
        _changed.Add(key);
    }

    // Another game open on the same file may have saved since this one read it: the file's values stand for
    // every key not changed here. A file that can't be read whole (gone, damaged) gives nothing to take.
    private void TakeOthersValues(string path)
    {
        if (!FileEntry.IsPlainFile(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var strings = new Dictionary<string, string>();
        var ints = new Dictionary<string, int>();
        var floats = new Dictionary<string, float>();
        if (!PreferenceFileReader.Read(bytes, strings, ints, floats).IsWhole) return;
        foreach (string key in _changed)
        {
            KeepOurs(_strings, strings, key);
            KeepOurs(_ints, ints, key);
            KeepOurs(_floats, floats, key);
        }
        Take(_strings, strings);
        Take(_ints, ints);
        Take(_floats, floats);
    }

    private static void KeepOurs<T>(Dictionary<string, T> ours, Dictionary<string, T> file, string key)
    {
        if (ours.TryGetValue(key, out var value)) file[key] = value;
        else file.Remove(key);
    }

    private static void Take<T>(Dictionary<string, T> ours, Dictionary<string, T> merged)
    {
        ours.Clear();
        foreach (var (key, value) in merged) ours[key] = value;
    }

    private string Serialize()
    {
        var root = new JsonObject
        {
            ["strings"] = ToNode(_strings, v => JsonValue.Create(v)),
            ["ints"] = ToNode(_ints, v => JsonValue.Create(v)),
            ["floats"] = ToNode(_floats, v => JsonValue.Create(v)),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject ToNode<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = make(v);
        return obj;
    }
}
