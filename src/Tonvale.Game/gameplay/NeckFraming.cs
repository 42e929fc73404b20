using System.Numerics;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Frames the camera on its object for the window's shape, so the neck looks the same at any size: the
/// strike line low on the screen, the far end of the notes' travel near the top, and the neck at the
/// strike line as wide as a set share of the screen's height. A window too narrow for that width gets a
/// narrower neck and a steeper, more distant view instead. Works again only when the shape changes; with
/// a <see cref="GameCamera"/> beside it, the camera glides to each new view instead of jumping.
/// </summary>
public sealed class NeckFraming : Component
{
    /// <summary>Where along the neck the strike line lies, and the height of the neck's surface.</summary>
    public float StrikeZ = 20f / 12f;
    public float SurfaceY;

    /// <summary>The farthest z the player needs to read: where notes come into view.</summary>
    public float FarZ = 18.33f;

    public float NeckHalfWidth = 1.65f;

    /// <summary>Screen heights from the top, 0 to 1, of the strike line and of <see cref="FarZ"/>.</summary>
    public float StrikeHeight = 0.83f;
    public float FarHeight = 0.13f;

    /// <summary>The neck's width at the strike line, in screen heights.</summary>
    public float NeckWidthInHeights = 0.93f;

    /// <summary>The most of the screen's width the neck may take at the strike line.</summary>
    public float MaxWidthShare = 0.86f;

    /// <summary>Downward tilt of the view in degrees, on a wide screen and on a tall one.</summary>
    public float WidePitch = 22f;
    public float TallPitch = 30f;

    /// <summary>The aspect at which a narrowing screen reaches the tall pitch.</summary>
    public float TallAspect = 9f / 16f;

    /// <summary>
    /// Nothing on the screen lies nearer than this, and a near plane away from the eye keeps the depth
    /// buffer fine enough to part the layers that lie a few thousandths apart on the far neck.
    /// </summary>
    public float NearClip = 1f;

    private Camera? _camera;
    private float _framedAspect = -1f;
    private bool _glides;

    protected override void Start()
    {
        _camera = SceneObject.GetComponent<Camera>();
        if (_camera is not null) _camera.NearClip = NearClip;
        _glides = SceneObject.GetComponent<GameCamera>() is not null;
        Frame();
    }

    protected override void Update()
    {
        if (!_glides) Frame();
    }

    /// <summary>Frames the camera for the screen's aspect if that has changed since the last time.</summary>
    public void Frame()
    {
        if (_camera is null) return;
        float aspect = Scene.Screen.Aspect;
        if (aspect == _framedAspect) return;
        _framedAspect = aspect;
        var view = Solve(aspect);
        SceneObject.LocalPosition = view.Position;
        SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, view.PitchDegrees * MathF.PI / 180f);
        _camera.FieldOfView = view.FieldOfViewDegrees;
    }

    /// <summary>The camera's position, downward pitch and vertical field of view for a screen aspect.</summary>
    public (Vector3 Position, float PitchDegrees, float FieldOfViewDegrees) Solve(float aspect)
    {
        aspect = MathF.Max(aspect, 0.05f);
        // Half the neck's width over half the screen's width, as the projection sees it.
        float wanted = NeckWidthInHeights / aspect;
        float share = MathF.Min(wanted, MaxWidthShare);
        float pitch = WidePitch;
        if (wanted > MaxWidthShare)
        {
            float narrowFrom = NeckWidthInHeights / MaxWidthShare;
            float t = Math.Clamp((narrowFrom - aspect) / MathF.Max(narrowFrom - TallAspect, 1e-3f), 0f, 1f);
            pitch = WidePitch + (TallPitch - WidePitch) * t;
        }
        float theta = pitch * MathF.PI / 180f;

        // The width seen grows with the field of view at a fixed pitch (the camera closes in and drops),
        // so halve the interval until it fits. Above the top the far point would rise over the horizon.
        float yFar = 1f - 2f * FarHeight;
        float lo = 1f * MathF.PI / 180f, hi = 2f * MathF.Atan(MathF.Tan(theta) / yFar) - 1e-3f;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (WidthShare(theta, mid, aspect, out _, out _) > share) hi = mid; else lo = mid;
        }
        float fov = 0.5f * (lo + hi);
        WidthShare(theta, fov, aspect, out float height, out float z);
        return (new Vector3(0f, SurfaceY + height, z), pitch, fov * 180f / MathF.PI);
    }

    /// <summary>
    /// For a pitch and a field of view, the one camera that shows the strike line and the far point at
    /// their heights of the screen: each screen height is a ray at a known angle below the horizon, and
    /// the camera sits where the two rays through those points on the neck meet. Returns the share of
    /// the screen's width that the neck then takes at the strike line.
    /// </summary>
    private float WidthShare(float theta, float fov, float aspect, out float height, out float z)
    {
        float tan = MathF.Tan(fov / 2f);
        float yStrike = 1f - 2f * StrikeHeight, yFar = 1f - 2f * FarHeight;
        float slopeStrike = MathF.Tan(theta - MathF.Atan(yStrike * tan));
        float slopeFar = MathF.Tan(theta - MathF.Atan(yFar * tan));
        z = (slopeStrike * StrikeZ - slopeFar * FarZ) / (slopeStrike - slopeFar);
        height = slopeStrike * (StrikeZ - z);
        float depth = height * MathF.Sin(theta) + (StrikeZ - z) * MathF.Cos(theta);
        return depth <= 1e-4f ? float.PositiveInfinity : NeckHalfWidth / (depth * tan * aspect);
    }
}
