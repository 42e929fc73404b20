using System.Numerics;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop.Backend;

/// <summary>
/// The view and projection of a scene camera for OpenGL, in System.Numerics' row-vector layout (which is
/// OpenGL's column-major memory order). The scene is left-handed (z away from the viewer) and OpenGL looks
/// down -z, so the view flips z: geometry keeps scene coordinates, and the winding of every triangle is
/// mirrored (draw with face culling off).
/// </summary>
public static class CameraMatrices
{
    public static Matrix4x4 View(Vector3 position, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0,
        right.Y, up.Y, -forward.Y, 0,
        right.Z, up.Z, -forward.Z, 0,
        -Vector3.Dot(position, right), -Vector3.Dot(position, up), Vector3.Dot(position, forward), 1);

    /// <summary>OpenGL perspective (depth -1 to 1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 View(Camera camera) =>
        View(camera.SceneObject.Position, camera.Right, camera.Up, camera.Forward);

    public static Matrix4x4 Projection(Camera camera) =>
        Projection(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);

    /// <summary>Where OpenGL draws a world point with these matrices, in window pixels from the top-left.</summary>
    public static bool ToPixel(in Matrix4x4 viewProjection, Vector3 world, int width, int height, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        pixel = default;
        if (clip.W <= 1e-6f) return false;
        pixel = new Vector2((clip.X / clip.W + 1) * 0.5f * width, (1 - clip.Y / clip.W) * 0.5f * height);
        return true;
    }
}
