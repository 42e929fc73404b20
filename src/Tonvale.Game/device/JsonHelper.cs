using System.Text.Json;

namespace Tonvale.Game.Device;

/// <summary>
/// Arrays as JSON objects: an array travels as an object with the one key "Items", since the replies the
/// picker gets are read and written as objects.
/// </summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The "Items" of a JSON object; throws <see cref="JsonException"/> on text that is not one.</summary>
    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json, Plain) ?? throw new JsonException("The reply is empty.");
        return wrapper.Items ?? throw new JsonException("The reply lists no items.");
    }

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Plain);

    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}
