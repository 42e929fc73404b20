namespace Tonvale.Engine.Rendering;

/// <summary>
/// An image the host can draw. The game makes textures from files or from pixels it computes;
/// the host uploads them on first use and keeps its own handle in <see cref="HostHandle"/>.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, byte[]? rgba, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        Path = path;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA pixels, row by row from the top, when made in code; null once the host has let them go
    /// (<see cref="ForgetPixels"/>).</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>The host has its own copy of the pixels (on the graphics card) and no further use for these.
    /// Only for a host that is the one place the texture is drawn: another would find no pixels to upload.</summary>
    public void ForgetPixels() => Pixels = null;

    /// <summary>Image file, when loaded from disk.</summary>
    public string? Path { get; }

    /// <summary>Repeat the image outside 0..1 texture coordinates (a scrolling neck), rather than clamp.</summary>
    public bool Repeat { get; init; }

    /// <summary>Owned by the host; the game leaves it alone.</summary>
    public object? HostHandle { get; set; }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba, bool repeat = false)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel count does not match the size.", nameof(rgba));
        return new Texture(name, width, height, rgba, null) { Repeat = repeat };
    }

    public static Texture FromFile(string name, string path, int width = 0, int height = 0) => new(name, width, height, null, path);
}

/// <summary>A named picture: a texture, or part of one.</summary>
public sealed record Sprite(string Name, Texture? Texture)
{
    /// <summary>Source rectangle in texture pixels; empty means the whole texture.</summary>
    public Rect Source { get; init; }
}

/// <summary>An axis-aligned rectangle (x, y of the top-left corner).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
