using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay.Effects;

/// <summary>
/// A coloured glow on the neck under a note, drawn while the note's sprite is shown. Its size is its
/// own, whatever the note object's scale.
/// </summary>
public sealed class NoteGlow : Component
{
    public SpriteRenderer Sprite = null!;

    /// <summary>Gives the glow its string's colour, found by the note's sprite.</summary>
    public GuitarGameplay? Gameplay;

    public Texture? Texture;
    public float Alpha = 0.6f;
    public float Size = 1.1f;

    /// <summary>Height of the neck's surface, where the glow lies.</summary>
    public float SurfaceY = -0.28f;

    protected override void OnDraw3D(IDraw3D draw)
    {
        if (Sprite is not { Enabled: true } || Scene.Quality.Level == 0) return;
        var p = SceneObject.Position;
        var world = Matrix4x4.CreateScale(Size, 1f, Size * 0.8f) * Matrix4x4.CreateTranslation(p.X, SurfaceY, p.Z);
        draw.BeginAdditive();
        draw.DrawQuad(world, Texture, StringColor().WithAlpha(Alpha), Vector2.Zero, Vector2.One);
        draw.EndAdditive();
    }

    private Color StringColor()
    {
        if (Gameplay is { Sprites: { } sprites, Colors: { } colors })
            for (int i = 0; i < sprites.Length && i < colors.Length; i++)
                if (ReferenceEquals(sprites[i], Sprite.Sprite)) return colors[i];
        return Color.White;
    }
}
