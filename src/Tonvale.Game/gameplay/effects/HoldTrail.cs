using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay.Effects;

/// <summary>
/// The trail of a hold note, a glowing band along the neck. Its geometry runs along its own z from
/// <see cref="GeometryStart"/> to 0, so its far end is its origin: shrinking its z scale pulls the near
/// end towards the far end, which stays put at the end of the hold.
/// </summary>
public sealed class HoldTrail : Component
{
    /// <summary>Where the band begins along its own z (it ends at 0).</summary>
    public float GeometryStart = -10f;

    /// <summary>Width of the band in its own x.</summary>
    public float GeometryWidth = 0.4f;

    /// <summary>Height above the note's own plane at which the band lies.</summary>
    public float GeometryY = -0.26f;

    public Texture? Texture;
    public Color Color = Color.White;

    protected override void OnDraw3D(IDraw3D draw)
    {
        var world = SceneObject.WorldMatrix;
        float length = -GeometryStart;
        var geometry = Matrix4x4.CreateScale(GeometryWidth, 1f, length) * Matrix4x4.CreateTranslation(0f, 0f, GeometryStart * 0.5f);
        var m = geometry * world;
        var p = m.Translation;
        // Flat on the neck, just above its surface, whatever the note's height.
        m.Translation = new Vector3(p.X, GeometryY, p.Z);
        draw.BeginAdditive();
        draw.DrawQuad(m, Texture, Color, Vector2.Zero, Vector2.One);
        draw.DrawQuad(Matrix4x4.CreateScale(0.35f, 1f, 1f) * m, Texture, new Color(1f, 1f, 1f, Color.A * 0.55f), Vector2.Zero, Vector2.One);
        draw.EndAdditive();
    }
}
