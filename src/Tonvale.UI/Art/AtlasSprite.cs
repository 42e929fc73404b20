using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>
/// A sprite of the atlas with what the toolkit needs to draw it at any size: a nine-slice border (corners
/// keep their size, edges and centre stretch), a padding drawn outside the widget's rectangle (soft
/// shadows), and how many texture pixels make one reference unit.
/// </summary>
public sealed record AtlasSprite(string Name, Texture Texture)
{
    /// <summary>Part of the texture, in pixels; empty means all of it.</summary>
    public Rect Source { get; init; }

    /// <summary>Nine-slice border in texture pixels (0 = stretch the whole picture).</summary>
    public float Border { get; init; }

    /// <summary>Texture pixels outside the visible shape on every side; drawn outside the widget's rectangle.</summary>
    public float Padding { get; init; }

    public float PixelsPerUnit { get; init; } = 1f;

    public Rect SourceRect => Source.IsEmpty ? new Rect(0, 0, Texture.Width, Texture.Height) : Source;

    /// <summary>The engine's sprite for the same picture (for sprite renderers and the like).</summary>
    public Sprite ToSprite() => new(Name, Texture) { Source = SourceRect };
}
