using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>Sprites by name. Widgets name the sprite they draw; a missing name draws a plain shape instead.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _sprites.Keys;

    public AtlasSprite Add(AtlasSprite sprite)
    {
        _sprites[sprite.Name] = sprite;
        return sprite;
    }

    /// <summary>Adds a whole texture under its own name.</summary>
    public AtlasSprite Add(Texture texture, float border = 0, float pixelsPerUnit = 1f) =>
        Add(new AtlasSprite(texture.Name, texture) { Border = border, PixelsPerUnit = pixelsPerUnit });

    /// <summary>Adds an engine sprite (a picture loaded by the game, say) under its name.</summary>
    public AtlasSprite Add(Sprite sprite)
    {
        if (sprite.Texture is null) throw new ArgumentException("The sprite has no texture.", nameof(sprite));
        return Add(new AtlasSprite(sprite.Name, sprite.Texture) { Source = sprite.Source });
    }

    /// <summary>Makes <paramref name="alias"/> draw the same picture as <paramref name="existing"/>.</summary>
    public void Alias(string alias, string existing) => _sprites[alias] = Get(existing) with { Name = alias };

    public bool Contains(string name) => _sprites.ContainsKey(name);

    public AtlasSprite? Find(string? name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    public AtlasSprite Get(string name) =>
        Find(name) ?? throw new KeyNotFoundException($"The atlas has no sprite named '{name}'.");

    /// <summary>The toolkit's own art: buttons, panels, slider parts and icons, drawn in code.</summary>
    public static SpriteAtlas CreateDefault()
    {
        var atlas = new SpriteAtlas();
        foreach (var sprite in DefaultSprites.Value) atlas.Add(sprite);
        return atlas;
    }

    // The pictures take a moment to draw: every atlas made in this process shares one set.
    private static readonly Lazy<AtlasSprite[]> DefaultSprites = new(() =>
    {
        var atlas = new SpriteAtlas();
        DefaultArt.AddTo(atlas);
        return atlas._sprites.Values.ToArray();
    });
}
