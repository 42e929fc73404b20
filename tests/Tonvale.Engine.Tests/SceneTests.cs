/*
 * Checks the scene's object tree through a HeadlessHost: lookup, copying, activation, destruction
 * and camera picking. Each test builds its own host, so no scene state passes from one test to
 * another. Frames advance only when a test calls Step, which lets the Linked component's counters
 * be compared exactly.
 */
using Tonvale.Engine.Headless;
using Tonvale.Engine.Scene;

namespace Tonvale.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Target and Peer give Instantiate one object reference and one component reference to remap.
    /// The counters record how often each lifecycle method ran.
    /// </summary>
    private sealed class Linked : Component
    {
        public SceneObject? Target;
        public Linked? Peer;
        public int Ticks, Starts, Enables, Disables;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Ticks++;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void Find_SeesInactiveObjectsAndComponents()
    {
        var host = new HeadlessHost();
        var root = host.Scene.CreateObject("root");
        var child = host.Scene.CreateObject("child", root);
        child.AddComponent<Linked>();
        // Switching off the parent is enough to make the child's component inactive, because the
        // child itself is never switched off.
        root.SetActive(false);
        Assert.Same(child, host.Scene.Find("child"));
        Assert.NotNull(host.Scene.FindComponent<Linked>());
        Assert.Null(host.Scene.FindComponent<Linked>(includeInactive: false));
    }

    [Fact]
    public void Instantiate_PointsInnerReferencesAtTheCopy_AndKeepsOuterOnes()
    {
        var host = new HeadlessHost();
        var outside = host.Scene.CreateObject("outside");
        var template = host.Scene.CreateObject("template");
        var part = host.Scene.CreateObject("part", template);
        var a = template.AddComponent<Linked>();
        var b = part.AddComponent<Linked>();
        a.Target = part;
        a.Peer = b;
        // The part refers to an object outside the template's tree, so the copy must keep that
        // reference, while a's two references lead inside the tree and must move.
        b.Target = outside;

        var copy = host.Scene.Instantiate(template);
        var ca = copy.GetRequiredComponent<Linked>();
        var cb = copy.FindChild("part")!.GetRequiredComponent<Linked>();
        Assert.Same(copy.FindChild("part"), ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(outside, cb.Target);
    }

    [Fact]
    public void Inactive_Objects_GetNoTicks_AndActiveChangesNotifyComponents()
    {
        var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("o");
        var c = obj.AddComponent<Linked>();
        host.Step();
        obj.SetActive(false);
        host.Step();
        obj.SetActive(true);
        host.Step();
        // The first and third steps tick, the second falls while the object is off: two ticks.
        // Start runs once and is not repeated on reactivation, but OnEnable runs at first
        // activation and again after SetActive(true).
        Assert.Equal((2, 1, 2, 1), (c.Ticks, c.Starts, c.Enables, c.Disables));
    }

    [Fact]
    public void Destroy_RemovesAtEndOfFrame_AndStopsTicks()
    {
        var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("o");
        var c = obj.AddComponent<Linked>();
        host.Step();
        host.Scene.Destroy(obj);
        host.Step();
        // The count stays at the one tick from before Destroy, so the step that removes the object
        // does not update it first.
        Assert.Equal(1, c.Ticks);
        Assert.Null(host.Scene.Find("o"));
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void CameraRay_HitsTheColliderUnderThePointer()
    {
        var host = new HeadlessHost();
        var cam = host.Scene.CreateObject("cam");
        cam.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var left = host.Scene.CreateObject("left");
        left.LocalPosition = new System.Numerics.Vector3(-3, 0, 0);
        left.AddComponent<Collider>();
        var right = host.Scene.CreateObject("right");
        right.LocalPosition = new System.Numerics.Vector3(3, 0, 0);
        right.AddComponent<Collider>();

        Assert.True(camera.WorldToScreenPoint(right.Position, out var pixel));
        Assert.True(pixel.X > 640);
        // The ray comes from the pixel just projected, so the hit also proves that the two camera
        // conversions undo each other.
        Assert.True(host.Scene.Raycast(camera.ScreenPointToRay(pixel), out var hit));
        Assert.Same(right, hit.Collider.SceneObject);
    }
}
