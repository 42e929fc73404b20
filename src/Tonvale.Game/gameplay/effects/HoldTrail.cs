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

    /// <summary>World z of the far end of the neck: the band is cut there, never drawn out past the wood.</summary>
    public float FarZ = float.PositiveInfinity;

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
        if (!ClipToFarEnd(ref m)) return;
        draw.BeginAdditive();
        draw.DrawQuad(m, Texture, Color, Vector2.Zero, Vector2.One);
        draw.DrawQuad(Matrix4x4.CreateScale(0.35f, 1f, 1f) * m, Texture, new Color(1f, 1f, 1f, Color.A * 0.55f), Vector2.Zero, Vector2.One);
        draw.EndAdditive();
    }

    /// <summary>
    /// Shortens the band so that no part of it lies beyond <see cref="FarZ"/>: a hold longer than the stretch
    /// of neck still ahead of its note shows up to the neck's end. False when none of it is on the neck.
    /// The band's texture is even along its length, so the shorter quad keeps its look.
    /// </summary>
    private bool ClipToFarEnd(ref Matrix4x4 m)
    {
        // The unit quad runs from −0.5 to 0.5 along its own z; world z changes linearly along it.
        float zMinus = Vector3.Transform(new Vector3(0f, 0f, -0.5f), m).Z;
        float zPlus = Vector3.Transform(new Vector3(0f, 0f, 0.5f), m).Z;
        if (zMinus <= FarZ && zPlus <= FarZ) return true;
        if (zMinus >= FarZ && zPlus >= FarZ) return false;
        // The local z at which the band crosses the far end, and the part of [−0.5, 0.5] on the near side.
        float cut = -0.5f + (FarZ - zMinus) / (zPlus - zMinus);
        float from = zMinus < FarZ ? -0.5f : cut;
        float to = zMinus < FarZ ? cut : 0.5f;
        m = Matrix4x4.CreateScale(1f, 1f, to - from) * Matrix4x4.CreateTranslation(0f, 0f, (from + to) * 0.5f) * m;
        return true;
    }
}
