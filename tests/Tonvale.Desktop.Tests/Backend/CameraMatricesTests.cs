/*
 * Checks that the matrices used for drawing put a point on the same pixel as the camera's own
 * projection, so that clicks hit what is seen. One test poses a camera in a headless scene and
 * compares the two ways for random points, then goes back from a pixel through a ray; the other
 * checks the depth range of the projection alone.
 */
using System.Numerics;
using Tonvale.Desktop.Backend;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Scene;

namespace Tonvale.Desktop.Tests.Backend;

public class CameraMatricesTests
{
    public static TheoryData<Vector3, Vector3, float, int, int> Poses => new()
    {
        { new Vector3(0, 3.2f, -5.5f), new Vector3(0, -0.45f, 1), 55f, 1280, 720 },
        { new Vector3(2, 1, 0), new Vector3(-0.3f, 0.1f, 1), 70f, 800, 600 },
        { new Vector3(0, 10, 0), new Vector3(0.2f, -1, 0.3f), 40f, 720, 1280 },
        { new Vector3(-1, 0.5f, 8), new Vector3(1, 0, -1), 60f, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void DrawnPixel_AgreesWithTheCamerasProjection_AndItsRays(Vector3 position, Vector3 forward, float fov, int width, int height)
    {
        var host = new HeadlessHost();
        // The camera takes its screen size from the scene, while ToPixel is given it as arguments,
        // so the two must match.
        host.Scene.Screen.Width = width;
        host.Scene.Screen.Height = height;
        var obj = host.Scene.CreateObject("Main Camera");
        obj.LocalPosition = position;
        obj.LocalRotation = SceneObjectExtensions.LookRotation(forward, SceneObjectExtensions.WorldUp);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        var viewProjection = CameraMatrices.View(camera) * CameraMatrices.Projection(camera);

        var random = new Random(3);
        int checkedPoints = 0;
        for (int i = 0; i < 200; i++)
        {
            // Points lie 1 to 21 units ahead, shifted by up to 6 on each axis, so near ones can
            // fall behind the camera and test the false result too.
            var world = position + camera.Forward * (1 + 20 * random.NextSingle())
                + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 12;
            bool inFront = camera.WorldToScreenPoint(world, out var expected);
            Assert.Equal(inFront, CameraMatrices.ToPixel(viewProjection, world, width, height, out var drawn));
            if (!inFront) continue;
            Assert.True(Vector2.Distance(expected, drawn) < 0.05f, $"{world}: camera {expected}, drawn {drawn}");
            checkedPoints++;
        }
        // Without this the test would pass even if the points were all skipped as behind the
        // camera.
        Assert.True(checkedPoints > 100);

        // A click's ray passes through what is drawn under the pointer.
        var pixel = new Vector2(width * 0.3f, height * 0.8f);
        var ray = camera.ScreenPointToRay(pixel);
        Assert.True(CameraMatrices.ToPixel(viewProjection, ray.GetPoint(7), width, height, out var back));
        Assert.True(Vector2.Distance(pixel, back) < 0.05f);
    }

    [Fact]
    public void Depth_RunsFromNearToFarClip()
    {
        var projection = CameraMatrices.Projection(60, 16 / 9f, 0.1f, 1000f);
        // View space looks along negative Z, and dividing by W gives the depth, from -1 at the
        // near plane to 1 at the far one.
        float Ndc(float distance)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), projection);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Ndc(0.1f), 1e-4f);
        Assert.Equal(1f, Ndc(1000f), 1e-3f);
        Assert.True(Ndc(5) < Ndc(6));
    }
}
