/*
 * Checks how the camera goes from one window shape to another: gliding at fixed rates while time
 * runs, at once while the game is paused. NeckFraming.Solve gives the goal for a width-to-height
 * ratio and GameCamera moves the object there; Launch takes both from the main camera of a built
 * scene. MoveTowards and RotateTowards, the single steps, are also tested alone.
 */
using System.Numerics;
using Tonvale.Engine.Headless;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Gameplay;

public class GameCameraTests
{
    private static (HeadlessHost Host, GameCamera Glide, NeckFraming Framing) Launch()
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        host.Step();
        var obj = logic.MainCamera.SceneObject;
        return (host, obj.GetComponent<GameCamera>()!, obj.GetComponent<NeckFraming>()!);
    }

    /// <summary>
    /// The angle is twice the arc cosine of the dot product. Abs is needed because q and -q are the
    /// same rotation, and Min because a dot product rounded above 1 would make Acos return NaN.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 180f / MathF.PI;

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    [Fact]
    public void TurningTheWindowTall_GlidesTheCameraAtItsRates_AndItArrivesExactly()
    {
        var (host, glide, framing) = Launch();
        var obj = glide.SceneObject;
        Assert.False(glide.IsGliding);
        var wide = (obj.LocalPosition, obj.LocalRotation);
        host.Scene.Screen.Width = 720;
        host.Scene.Screen.Height = 1280;
        Assert.True(glide.IsTallView);
        var tall = framing.Solve(720f / 1280f);

        host.Step(0.01f);
        // In 0.01 s, 30 units per second give 0.3 and 45° per second give 0.45°.
        Assert.Equal(0.3f, Vector3.Distance(wide.LocalPosition, obj.LocalPosition), 3);
        Assert.Equal(0.45f, Degrees(wide.LocalRotation, obj.LocalRotation), 2);
        Assert.True(glide.IsGliding);

        host.Run(2f);
        Assert.False(glide.IsGliding);
        Assert.Equal(tall.Position, obj.LocalPosition);
        Assert.Equal(tall.FieldOfViewDegrees, glide.Camera.FieldOfView);
        host.Step();
        Assert.Equal(tall.Position, obj.LocalPosition);
    }

    [Fact]
    public void AShapeChangeDuringThePause_IsFramedAtOnce()
    {
        var (host, glide, framing) = Launch();
        // No game time passes at scale 0, so a timed glide would stay where it is.
        host.Scene.Time.TimeScale = 0f;
        host.Scene.Screen.Width = 900;
        host.Scene.Screen.Height = 900;
        host.Step();
        // A square window still counts as wide.
        Assert.False(glide.IsTallView);
        Assert.False(glide.IsGliding);
        Assert.Equal(framing.Solve(1f).Position, glide.SceneObject.LocalPosition);
    }

    [Theory]
    // 13.88° further down at 45°/s: about 0.31 s, so 0.3 s leaves a little over 0.38°.
    [InlineData(29.668f, 43.54943f, 0.3f, 0.38f)]
    [InlineData(29.668f, 43.54943f, 0.31f, 0f)]
    [InlineData(43.54943f, 43.54943f, 0.1f, 0f)]
    public void TheTurn_TakesTheShortestArc_AtMostItsRate(float from, float to, float seconds, float left)
    {
        // At 0.31 s the step allows 13.95°, more than the 13.88° needed, so the turn must end on
        // the target and not swing past it.
        var turned = GameCamera.RotateTowards(Pitch(from), Pitch(to), 45f * seconds);
        Assert.Equal(left, Degrees(turned, Pitch(to)), 1);
    }

    [Fact]
    public void TheMove_StopsExactlyOnTheTarget()
    {
        var from = new Vector3(0f, 3.298301f, -1.3f);
        var to = new Vector3(0f, 6.891119f, -1.746322f);
        Assert.Equal(0.5f, Vector3.Distance(from, GameCamera.MoveTowards(from, to, 0.5f)), 4);
        // The points are about 3.620 apart and the step allows 3.63, so the result is the target
        // itself.
        Assert.Equal(to, GameCamera.MoveTowards(from, to, 30f * 0.121f));
        // Distance and step are both zero here, where dividing by the distance would give NaN.
        Assert.Equal(to, GameCamera.MoveTowards(to, to, 0f));
    }
}
