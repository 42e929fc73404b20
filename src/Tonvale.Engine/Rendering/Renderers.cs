using System.Numerics;
using Tonvale.Engine.Scene;

namespace Tonvale.Engine.Rendering;

/// <summary>Surface settings of a renderer: texture, tint and the main texture's offset and tiling.</summary>
public sealed class Material
{
    public Texture? MainTexture { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public bool Additive { get; set; }

    public Material Copy() => (Material)MemberwiseClone();
}

public enum MeshShape { FlatQuad, UprightQuad, Cube }

/// <summary>Draws one simple mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.FlatQuad;
    public Material Material { get; set; } = new();

    protected internal override void OnCopied(Component original) => Material = Material.Copy();

    protected internal override void OnDraw3D(IDraw3D draw)
    {
        var world = SceneObject.WorldMatrix;
        var m = Material;
        if (m.Additive) draw.BeginAdditive();
        switch (Shape)
        {
            case MeshShape.FlatQuad: draw.DrawQuad(world, m.MainTexture, m.Color, m.MainTextureOffset, m.MainTextureScale); break;
            case MeshShape.UprightQuad: draw.DrawUprightQuad(world, m.MainTexture, m.Color); break;
            case MeshShape.Cube: draw.DrawCube(world, m.Color); break;
        }
        if (m.Additive) draw.EndAdditive();
    }
}

/// <summary>Draws a sprite as an upright quad at the object's transform (1 unit = the object's scale).</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Lie flat on the x-z plane instead of standing up.</summary>
    public bool Flat { get; set; } = true;

    protected internal override void OnDraw3D(IDraw3D draw)
    {
        if (Sprite is null) return;
        var world = SceneObject.WorldMatrix;
        if (Flat) draw.DrawQuad(world, Sprite.Texture, Color, Vector2.Zero, Vector2.One);
        else draw.DrawUprightQuad(world, Sprite.Texture, Color);
    }
}

/// <summary>A light of the stage; the host tints the 3D view by the active lights.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}
