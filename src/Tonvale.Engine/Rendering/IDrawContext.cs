using System.Numerics;

namespace Tonvale.Engine.Rendering;

public enum TextAlign { Left, Center, Right }

/// <summary>Two-dimensional drawing in window pixels (origin top-left), used for screens and overlays.</summary>
public interface IDrawContext
{
    int Width { get; }
    int Height { get; }
    void FillRect(Rect rect, Color color);
    void FillRoundedRect(Rect rect, float roundness, Color color);
    void DrawRectOutline(Rect rect, float thickness, Color color);
    void FillCircle(Vector2 center, float radius, Color color);
    void DrawTexture(Texture texture, Rect destination, Color tint, Rect source = default);
    void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left);
    Vector2 MeasureText(string text, float size);
}

/// <summary>Three-dimensional drawing through the main camera, in world units.</summary>
public interface IDraw3D
{
    /// <summary>A unit quad in the local x-z plane (facing +y), centred on the origin, placed by <paramref name="world"/>.</summary>
    void DrawQuad(in Matrix4x4 world, Texture? texture, Color tint, Vector2 uvOffset, Vector2 uvScale);

    /// <summary>A unit quad in the local x-y plane (facing -z, towards the camera).</summary>
    void DrawUprightQuad(in Matrix4x4 world, Texture? texture, Color tint);

    void DrawCube(in Matrix4x4 world, Color color);
    void DrawSphere(Vector3 center, float radius, Color color);
    void DrawLine(Vector3 from, Vector3 to, Color color);

    /// <summary>Additive blending for glows and flames until <see cref="EndAdditive"/>.</summary>
    void BeginAdditive();
    void EndAdditive();
}
