using System.Numerics;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Storage;

namespace Tonvale.Engine.Scene;

/// <summary>Services a scene needs from its host (window or headless).</summary>
public sealed record SceneServices(ILog Log, PreferenceStore Preferences, IAudioDevice Audio, string PersistentDataPath);

/// <summary>
/// The one scene of the game: its objects, their components, frame time, input, the preference
/// store, frame tasks and audio. A host (the window, or a test) calls <see cref="Tick"/> once per frame,
/// then the draw passes, then <see cref="EndFrame"/>.
/// </summary>
public sealed class GameScene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();

    public GameScene(SceneServices services)
    {
        Log = services.Log;
        Preferences = services.Preferences;
        Audio = services.Audio;
        PersistentDataPath = services.PersistentDataPath;
        Tasks = new FrameTaskRunner(Time);
    }

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public QualitySettings Quality { get; } = new();
    public PreferenceStore Preferences { get; }
    public IAudioDevice Audio { get; }

    /// <summary>The gamepads' rumble motors; the host sets its own, the default does nothing.</summary>
    public IRumble Rumble { get; set; } = NoRumble.Instance;
    public ILog Log { get; }
    public FrameTaskRunner Tasks { get; }
    public string PersistentDataPath { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True once <see cref="Begin"/> has run: components added after that wake at once.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Raised by <see cref="Quit"/>; the host ends the frame loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Exit code the host returns after a quit.</summary>
    public int ExitCode { get; private set; }

    /// <summary>The screen stays on while the game runs (the host passes it to the platform).</summary>
    public bool KeepScreenAwake { get; set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) _roots.Add(obj); else obj.SetParent(parent);
        return obj;
    }

    /// <summary>Finds an object by name anywhere in the scene, active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name && !root.IsDestroyed) return root;
            if (root.FindChild(name) is { IsDestroyed: false } found) return found;
        }
        return null;
    }

    /// <summary>First component of that type, active or not.</summary>
    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        return null;
    }

    public void FindComponents<T>(List<T> result, bool includeInactive = true) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.SceneObject.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) result.Add(t);
    }

    /// <summary>
    /// Copies a template object with its children and components. References between components of the
    /// template (fields of type <see cref="SceneObject"/> or <see cref="Component"/>) are pointed at the copies.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool? active = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map);
        foreach (var pair in map)
            if (pair.Value is Component c) TemplateCopier.Remap(c, map);
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCopied((Component)pair.Key);
        if (active is { } a) copy.SetActive(a); else copy.SetActive(template.ActiveSelf);
        if (IsRunning && copy.ActiveInHierarchy) WakeTree(copy);
        return copy;
    }

    /// <summary>Removes the object and its children at the end of the frame; it counts as gone at once.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        bool wasActive = obj.ActiveInHierarchy;
        var owned = new List<Component>();
        obj.GetComponentsInChildren(owned);
        if (wasActive)
            foreach (var c in owned) c.RaiseDisabled();
        obj.MarkDestroyed();
        foreach (var c in owned) if (c.Awakened) c.OnDestroy();
        _destroyQueue.Add(obj);
    }

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Wakes every component on an active object, in the order they were added.</summary>
    public void Begin()
    {
        if (IsRunning) return;
        IsRunning = true;
        foreach (var c in _components.ToArray())
            if (c.SceneObject.ActiveInHierarchy) c.RaiseEnabled();
    }

    /// <summary>One frame of game logic: time, first-tick hooks, frame ticks, then frame tasks.</summary>
    public void Tick(float realDeltaSeconds)
    {
        if (!IsRunning) Begin();
        Time.Advance(realDeltaSeconds);
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsActiveAndEnabled || !c.Awakened) continue;
            if (!c.Started)
            {
                c.Started = true;
                c.Start();
                if (!c.IsActiveAndEnabled) continue;
            }
            c.Update();
        }
        Tasks.ResumeFrameTasks();
        Audio.Update();
    }

    public void Draw3D(IDraw3D draw)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled && c.Awakened) c.OnDraw3D(draw);
        }
    }

    public void DrawGui(IDrawContext draw)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled && c.Awakened) c.OnGui(draw);
        }
    }

    /// <summary>End-of-frame tasks, then objects destroyed during the frame are removed.</summary>
    public void EndFrame()
    {
        Tasks.ResumeEndOfFrameTasks();
        if (_destroyQueue.Count > 0)
        {
            foreach (var obj in _destroyQueue) obj.DetachFromParent();
            _destroyQueue.Clear();
            _components.RemoveAll(c => c.SceneObject.IsDestroyed);
        }
        Preferences.FlushIfDue(Time.RealTime);
    }

    /// <summary>Casts a ray against the active colliders; the nearest hit wins.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var c in _components)
        {
            if (c is not Collider col || !col.IsActiveAndEnabled) continue;
            if (col.Raycast(ray, out float d) && d <= best)
            {
                best = d;
                hit = new RaycastHit(col, d, ray.GetPoint(d));
                found = true;
            }
        }
        return found;
    }

    internal void Register(Component component)
    {
        _components.Add(component);
        if (IsRunning && component.SceneObject.ActiveInHierarchy) component.RaiseEnabled();
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    private SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(this, source.Name)
        {
            Tag = source.Tag,
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        // Build inactive so components don't wake before their references are remapped.
        copy.SetActive(false);
        if (parent is null) _roots.Add(copy); else copy.SetParent(parent);
        map[source] = copy;
        foreach (var c in source.Components)
        {
            var clone = c.CloneShallow();
            clone.ResetForCopy();
            map[c] = clone;
            clone.Attach(copy);
            copy.AttachCopiedComponent(clone);
            _components.Add(clone);
        }
        foreach (var child in source.Children)
        {
            var childCopy = CopyTree(child, copy, map);
            childCopy.SetActive(child.ActiveSelf);
        }
        return copy;
    }

    private static void WakeTree(SceneObject obj)
    {
        foreach (var c in obj.Components) if (!c.Awakened) c.RaiseEnabled();
        foreach (var child in obj.Children) if (child.ActiveSelf) WakeTree(child);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);
