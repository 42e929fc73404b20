/*
 * Walks the JSON token by token, from root object to section to key, and fills the caller's three
 * dictionaries as it goes, so entries read before an error remain there. Read steers the walk,
 * while TryTake checks one value against its section's type. PreferenceStore.Open acts on the
 * Outcome: unless it is whole, the file is moved aside, and if anything was kept it is written
 * back.
 */
using System.Text.Json;

namespace Tonvale.Engine.Storage;

/// <summary>
/// Reads a preference file as far as it goes: a file cut off half-way keeps the values before the cut, and a
/// value of the wrong kind is dropped on its own. Only a file that is not a JSON object at all gives nothing.
/// </summary>
internal static class PreferenceFileReader
{
    /// <summary>What was read, and what had to be left behind.</summary>
    public readonly record struct Outcome(int Kept, int Dropped, string? Damage)
    {
        public bool IsWhole => Dropped == 0 && Damage is null;
    }

    public static Outcome Read(
        ReadOnlySpan<byte> bytes, Dictionary<string, string> strings, Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // Declared outside the try so that the catch can still report the counts reached before
        // the error.
        int kept = 0, dropped = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return new Outcome(0, 0, "it is not a settings file");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject || section is not ("strings" or "ints" or "floats"))
                {
                    // Steps over a whole nested object or array. An unknown section counts as
                    // neither kept nor dropped, so the file can still be whole.
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    // With "ints": {"a": 1, "b": 2.5}, a is kept and b is dropped, giving Kept 1,
                    // Dropped 1.
                    if (TryTake(ref reader, section, key, strings, ints, floats)) kept++;
                    else
                    {
                        // Without this, a nested object's own keys would be read as keys of the
                        // section.
                        reader.Skip();
                        dropped++;
                    }
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0)
                return new Outcome(kept, dropped, "it ends too early");
            return new Outcome(kept, dropped, dropped > 0 ? $"{dropped} value(s) of the wrong kind" : null);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return new Outcome(kept, dropped, e.Message);
        }
    }

    private static bool TryTake(
        ref Utf8JsonReader reader, string section, string key,
        Dictionary<string, string> strings, Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        switch (section)
        {
            case "strings" when reader.TokenType == JsonTokenType.String:
                strings[key] = reader.GetString()!;
                return true;
            case "ints" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i):
                ints[key] = i;
                return true;
            // A number too large for a float, such as 1e39, can parse as infinity, which JSON
            // can't hold when saved.
            case "floats" when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f):
                floats[key] = f;
                return true;
            default:
                return false;
        }
    }
}
