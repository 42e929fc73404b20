/*
 * Gives the widget tests a running scene without a window: the constructor builds the host, the
 * root object and its `UiRoot`, and tests then add widgets below it. Gestures set the input and
 * step the host one frame per touch phase, and drawn captions are read back from the host's text
 * list.
 */
using System.Numerics;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;
using Tonvale.Engine.Storage;

namespace Tonvale.UI.Tests;

/// <summary>A headless scene with a UI root, and pointer gestures in window pixels.</summary>
internal sealed class UiFixture
{
    public UiFixture(PreferenceStore? preferences = null)
    {
        Host = new HeadlessHost(preferences);
        RootObject = Scene.CreateObject("UI Root");
        Root = RootObject.AddComponent<UiRoot>();
        // Captions are recorded into this list; `DrawnTexts` relies on it being set.
        Host.Draw.Texts = new List<string>();
    }

    public HeadlessHost Host { get; }
    public GameScene Scene => Host.Scene;
    public SceneObject RootObject { get; }
    public UiRoot Root { get; }

    public T Add<T>(T widget, string name, SceneObject? parent = null, float x = 0, float y = 0, float w = 200, float h = 60, Anchor anchor = Anchor.TopLeft) where T : Widget
    {
        var obj = Scene.CreateObject(name, parent ?? RootObject);
        obj.AddComponent(widget).Place(anchor, x, y, w, h);
        return widget;
    }

    /// <summary>
    /// Panels are siblings that fill the root, and a later one covers the earlier ones.
    /// </summary>
    public SceneObject Panel(string name, bool active = true)
    {
        var obj = Scene.CreateObject(name, RootObject);
        obj.AddComponent(new UiPanel()).Place(UiPlacement.Fill());
        obj.SetActive(active);
        return obj;
    }

    public void SetWindow(int width, int height)
    {
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
    }

    /// <summary>One frame with the first finger in this phase at this point.</summary>
    public void Finger(Vector2 at, TouchPhase phase)
    {
        Scene.Input.SetPointer(at);
        Scene.Input.SetTouches([new Touch(0, at, phase)]);
        Host.Step();
        // Cleared after the frame, so the next step doesn't see the same touch again.
        Scene.Input.SetTouches([]);
    }

    public void Tap(Vector2 at) => Drag(at, at);

    /// <summary>Presses at one point, moves to the other over a frame, and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, params Vector2[] via)
    {
        Finger(from, TouchPhase.Began);
        foreach (var p in via) Finger(p, TouchPhase.Moved);
        Finger(to, TouchPhase.Ended);
    }

    /// <summary>
    /// Returns the host's own list, which the next call empties and refills; copy it to compare two
    /// frames.
    /// </summary>
    public List<string> DrawnTexts()
    {
        Host.Draw.Texts!.Clear();
        Host.Step();
        return Host.Draw.Texts!;
    }
}
