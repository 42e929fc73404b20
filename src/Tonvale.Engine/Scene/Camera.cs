using System.Numerics;

using Tonvale.Engine.Rendering;

namespace Tonvale.Engine.Scene;

/// <summary>
/// A perspective camera. World axes: x to the right, y up, z away from the viewer (the camera looks
/// along its local +z). Screen points are pixels from the top-left corner of the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.04f, 0.08f, 1f);

    public float Aspect => Scene.Screen.Aspect;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, SceneObject.WorldRotation());
    public Vector3 Up => Vector3.Transform(SceneObjectExtensions.WorldUp, SceneObject.WorldRotation());
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, SceneObject.WorldRotation());

    /// <summary>The ray from the camera through a point of the screen.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float w = Math.Max(1, Scene.Screen.Width), h = Math.Max(1, Scene.Screen.Height);
        float nx = 2f * pixel.X / w - 1f;
        float ny = 1f - 2f * pixel.Y / h;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Forward + Right * (nx * tan * Aspect) + Up * (ny * tan);
        return new Ray(SceneObject.Position, Vector3.Normalize(dir));
    }

    /// <summary>Where a world point appears on the screen, in pixels; false when it is behind the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, out Vector2 pixel)
    {
        var rel = world - SceneObject.Position;
        float z = Vector3.Dot(rel, Forward);
        pixel = default;
        if (z <= 1e-5f) return false;
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float nx = Vector3.Dot(rel, Right) / (z * tan * Aspect);
        float ny = Vector3.Dot(rel, Up) / (z * tan);
        pixel = new Vector2((nx + 1f) * 0.5f * Scene.Screen.Width, (1f - ny) * 0.5f * Scene.Screen.Height);
        return true;
    }
}

public static class SceneObjectExtensions
{
    /// <summary>The world's up direction (+y).</summary>
    public static readonly Vector3 WorldUp = new(0f, 1f, 0f);

    public static Quaternion WorldRotation(this SceneObject obj) =>
        obj.Parent is null ? obj.LocalRotation : obj.Parent.WorldRotation() * obj.LocalRotation;

    /// <summary>Rotation that looks from the object along <paramref name="forward"/> (world axes, y up).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        var realUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            realUp.X, realUp.Y, realUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
