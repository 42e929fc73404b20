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
    private readonly Dictionary<string, string> _strings = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly string? _path;
    private bool _dirty;
    private double _dirtySince = double.NaN;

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

    public void SetString(string key, string value) { if (!_strings.TryGetValue(key, out var old) || old != value) { _strings[key] = value; MarkDirty(); } }
    public void SetInt(string key, int value) { if (!_ints.TryGetValue(key, out var old) || old != value) { _ints[key] = value; MarkDirty(); } }
    public void SetFloat(string key, float value) { if (!_floats.TryGetValue(key, out var old) || !old.Equals(value)) { _floats[key] = value; MarkDirty(); } }

    public void DeleteKey(string key)
    {
        if (_strings.Remove(key) | _ints.Remove(key) | _floats.Remove(key)) MarkDirty();
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_dirty || _path is null) { _dirty = false; return; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            WholeFile.WriteText(_path, Serialize());
            _dirty = false;
            _dirtySince = double.NaN;
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveProblem = $"Your settings could not be saved ({IoReason.Of(e)}). Changes last until the game is closed.";
        }
    }

    /// <summary>Called by the scene each frame: writes changes that have waited long enough.</summary>
    public void FlushIfDue(double now)
    {
        if (!_dirty) return;
        if (double.IsNaN(_dirtySince)) { _dirtySince = now; return; }
        if (now - _dirtySince >= FlushDelaySeconds && SaveProblem is null) Save();
    }

    private void MarkDirty() => _dirty = true;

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
