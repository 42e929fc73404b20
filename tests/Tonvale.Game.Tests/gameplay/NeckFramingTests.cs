using System.Numerics;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Gameplay;

public class NeckFramingTests
{
    /// <summary>
    /// Every window starts at 1280×720 and is then given its own shape, so each row also shows that a
    /// change of shape frames the camera again.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    public void Camera_PutsTheStrikeLineLowAndTheFarNotesHigh_WithTheNeckInsideTheWidth(int width, int height)
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        host.Step();
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        // The camera glides to its new view within a second.
        host.Run(1f);

        var camera = logic.MainCamera;
        var framing = camera.SceneObject.GetComponent<NeckFraming>()!;
        float y = GuitarSceneContent.NeckY, strike = GuitarSceneContent.StrikeZ, half = GuitarSceneContent.NeckWidth / 2f;
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, y, strike), out var strikePoint));
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, y, framing.FarZ), out var farPoint));
        Assert.True(camera.WorldToScreenPoint(new Vector3(-half, y, strike), out var left));
        Assert.True(camera.WorldToScreenPoint(new Vector3(half, y, strike), out var right));

        Assert.Equal(framing.StrikeHeight, strikePoint.Y / height, 2);
        Assert.Equal(framing.FarHeight, farPoint.Y / height, 2);
        float share = (right.X - left.X) / width;
        Assert.Equal(MathF.Min(framing.NeckWidthInHeights * height / width, framing.MaxWidthShare), share, 2);
        Assert.Equal(width / 2f, (left.X + right.X) / 2f, 1);

        // The neck's far end is still on the screen, so it fades out there instead of being cut off.
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, y, GuitarSceneContent.NeckFarZ), out var end));
        Assert.InRange(end.Y / height, 0.03f, framing.FarHeight);

        // A touch on a button's ring as drawn reaches that button alone.
        var buttons = logic.Guitar.ControlInput;
        for (int s = 0; s < ControlInput.NumStrings; s++)
        {
            Assert.True(camera.WorldToScreenPoint(buttons.GetStringButton(s).Position, out var ring));
            Assert.InRange(ring.X, 0f, width);
            var ray = camera.ScreenPointToRay(ring);
            for (int other = 0; other < ControlInput.NumStrings; other++)
                Assert.Equal(other == s, buttons.GetStringButton(other).GetComponent<Collider>()!.Raycast(ray, out _));
        }
    }
}
