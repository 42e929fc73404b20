/*
 * Forms the tree that GameScene ticks, draws and searches. Each node stores only its local
 * transform and own active flag; world position, scale and activity are worked out on every read
 * by walking up Parent, so there is no cache to refresh. SetParent and DetachFromParent change
 * Parent together with the matching child or root list. Activity changes reach components through
 * NotifyActiveChanged, while destruction takes two steps: MarkDestroyed at once, then
 * DetachFromParent from EndFrame.
 */
using System.Numerics;

namespace Tonvale.Engine.Scene;

/// <summary>
/// An object in the scene: a name, an active flag, a place in the hierarchy, a transform and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(GameScene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public GameScene Scene { get; }
    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Free-form tag used by colliders and lookups.</summary>
    public string Tag { get; set; } = "";

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix applies first: scale, then rotation, then
    /// translation, and after those the parent's matrix.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.WorldMatrix);
        // Takes a world point and stores it in the parent's space. With an unrotated parent at x =
        // 10 and scale 2, setting x = 14 stores (14 - 10) / 2 = 2.
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation between the levels.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        // Under an inactive parent the flag changes but the effective state doesn't, so no hook
        // runs until the parent is activated.
        if (wasActive != ActiveInHierarchy) NotifyActiveChanged(!wasActive);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so it also rejects self-parenting; a cycle
        // would make the recursive Parent walks endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        bool wasActive = ActiveInHierarchy;
        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this); else parent._children.Add(this);
        if (wasActive != ActiveInHierarchy) NotifyActiveChanged(!wasActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        // Must precede Register, which may run Awake at once; Awake can then already find this
        // component through GetComponent.
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    /// <summary>
    /// Bypasses Register so that a clone can't wake before Instantiate has remapped its references.
    /// </summary>
    internal void AttachCopiedComponent(Component component) => _components.Add(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>
    /// The filter tests only descendants' own flags; this object's components match even when it is
    /// inactive.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child.ActiveSelf) continue;
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends parents before children and doesn't clear the list first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> result) where T : class
    {
        foreach (var c in _components)
            if (c is T t) result.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(result);
    }

    /// <summary>Direct or nested child with this name, active or not.</summary>
    public SceneObject? FindChild(string name)
    {
        // Depth-first: a match nested under the first child wins over a direct second child.
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            if (child.FindChild(name) is { } nested) return nested;
        }
        return null;
    }

    internal void MarkDestroyed()
    {
        foreach (var child in _children) child.MarkDestroyed();
        IsDestroyed = true;
    }

    internal void DetachFromParent()
    {
        if (Parent is null) Scene.RemoveRoot(this); else Parent._children.Remove(this);
        Parent = null;
    }

    private void NotifyActiveChanged(bool nowActive)
    {
        foreach (var c in _components)
        {
            if (nowActive) c.RaiseEnabled(); else c.RaiseDisabled();
        }
        // A child switched off by its own flag was inactive before and stays so, hence its whole
        // branch is skipped.
        foreach (var child in _children)
            if (child.ActiveSelf) child.NotifyActiveChanged(nowActive);
    }

    public override string ToString() => Name;
}
