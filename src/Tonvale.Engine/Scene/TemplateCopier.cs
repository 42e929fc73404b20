/*
 * Makes a copied component refer to its fellow copies: Remap looks up each reference field's value
 * in a map from original to copy, using a field list found by reflection and cached per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tonvale.Engine.Scene;

/// <summary>Points the reference fields of a copied component at the copies made in the same copy.</summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in ReferenceFields.GetOrAdd(copy.GetType(), FindFields))
        {
            var value = field.GetValue(copy);
            // A value missing from the map stays, so the copy shares that object.
            if (value is not null && map.TryGetValue(value, out var replacement)) field.SetValue(copy, replacement);
        }
    }

    private static FieldInfo[] FindFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Walks up the bases because GetFields leaves out their private fields.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skips readonly fields, but not the '<'-named backing fields of get-only
                // auto-properties.
                if (f.IsInitOnly && !f.Name.Contains('<')) continue;
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
