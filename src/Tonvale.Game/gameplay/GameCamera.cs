using System.Numerics;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Glides the camera to the framing that fits the window's shape instead of jumping: when the shape
/// changes, the camera moves towards the new view at <see cref="MoveSpeed"/> and turns at
/// <see cref="TurnSpeed"/>, in game time. While game time stands still (the pause) a new shape is taken
/// at once, so the neck is never left mis-framed behind the pause panel.
/// </summary>
public sealed class GameCamera : Component
{
    /// <summary>Scene units a second.</summary>
    public float MoveSpeed = 30f;

    /// <summary>Degrees a second, for the tilt and for the field of view.</summary>
    public float TurnSpeed = 45f;

    public Camera Camera = null!;

    private NeckFraming _framing = null!;
    private float _aspect = -1f;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private float _fieldOfView;

    /// <summary>True for a screen narrower than it is tall.</summary>
    public bool IsTallView => Camera.Aspect < 1f;

    /// <summary>True while the camera has not yet reached the view for the current shape.</summary>
    public bool IsGliding => SceneObject.LocalPosition != _position || SceneObject.LocalRotation != _rotation || Camera.FieldOfView != _fieldOfView;

    protected override void Start()
    {
        Camera = SceneObject.GetComponent<Camera>()!;
        _framing = SceneObject.GetComponent<NeckFraming>()!;
        // Where the scene put the camera: framed for the window it opens in.
        Aim();
        Jump();
    }

    protected override void Update()
    {
        if (Scene.Screen.Aspect != _aspect)
        {
            Aim();
            if (Clock.TimeScale == 0f) Jump();
        }
        Step(Clock.DeltaTime);
    }

    /// <summary>One step towards the view: each of position, tilt and field of view by its own rate.</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        var obj = SceneObject;
        obj.LocalPosition = MoveTowards(obj.LocalPosition, _position, MoveSpeed * deltaTime);
        obj.LocalRotation = RotateTowards(obj.LocalRotation, _rotation, TurnSpeed * deltaTime);
        Camera.FieldOfView = MoveTowards(Camera.FieldOfView, _fieldOfView, TurnSpeed * deltaTime);
    }

    private void Aim()
    {
        _aspect = Scene.Screen.Aspect;
        var view = _framing.Solve(_aspect);
        _position = view.Position;
        _rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, view.PitchDegrees * MathF.PI / 180f);
        _fieldOfView = view.FieldOfViewDegrees;
    }

    private void Jump()
    {
        SceneObject.LocalPosition = _position;
        SceneObject.LocalRotation = _rotation;
        Camera.FieldOfView = _fieldOfView;
    }

    /// <summary>Along the straight line by at most <paramref name="maxDistance"/>; exactly there once that far or nearer.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        float distance = Vector3.Distance(from, to);
        return distance <= maxDistance || distance == 0f ? to : from + (to - from) * (maxDistance / distance);
    }

    public static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    /// <summary>Along the shortest arc by at most <paramref name="maxDegrees"/>; exactly there once that near.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Abs(Quaternion.Dot(from, to));
        if (dot > 0.999999f) return to;
        float angle = 2f * MathF.Acos(MathF.Min(dot, 1f)) * 180f / MathF.PI;
        if (angle <= maxDegrees) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
