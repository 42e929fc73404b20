using System.Numerics;

namespace Tonvale.Engine.Scene;

/// <summary>A box in the object's local space that rays from the camera can hit.</summary>
public sealed class Collider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Distance along the ray to the box, if the ray meets it.</summary>
    public bool Raycast(Ray ray, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(SceneObject.WorldMatrix, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var dir = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The local parameter equals the world one: the ray direction was transformed, not renormalised.
        distance = tMin;
        return true;
    }
}
