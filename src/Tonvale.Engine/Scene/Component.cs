using System.Collections;

namespace Tonvale.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Hooks: <see cref="Awake"/> when added, <see cref="Start"/> before
/// its first frame tick, <see cref="Update"/> every frame while enabled and active, <see cref="OnGui"/> for
/// immediate-mode drawing, and <see cref="OnEnable"/>/<see cref="OnDisable"/> when it becomes (in)active.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public GameScene Scene => SceneObject.Scene;
    public GameTime Clock => Scene.Time;
    public Input.InputState Input => Scene.Input;
    public Storage.PreferenceStore Preferences => Scene.Preferences;
    public ILog Log => Scene.Log;
    public string Name => SceneObject.Name;

    internal bool Started { get; set; }
    internal bool Awakened { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject?.ActiveInHierarchy != true) return;
            if (value) RaiseEnabled(); else RaiseDisabled();
        }
    }

    /// <summary>Enabled and on an active object: its frame tick runs.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject is not null && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    internal void RaiseEnabled()
    {
        if (!Scene.IsRunning) return;
        if (!Awakened) { Awakened = true; Awake(); }
        if (_enabled) OnEnable();
    }

    internal void RaiseDisabled() { if (_enabled && Awakened) OnDisable(); }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnGui(Rendering.IDrawContext draw) { }
    protected internal virtual void OnDraw3D(Rendering.IDraw3D draw) { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy when a template object is copied, after its fields were copied.</summary>
    protected internal virtual void OnCopied(Component original) { }

    /// <summary>Starts a frame task on this component, resumed once per frame until it ends.</summary>
    public FrameTask StartTask(IEnumerator routine, string? name = null) => Scene.Tasks.Start(this, routine, name);

    /// <summary>Stops the running frame task of that name started on this component.</summary>
    public void StopTask(string name) => Scene.Tasks.Stop(this, name);

    public void StopTask(FrameTask task) => Scene.Tasks.Stop(task);

    public void StopAllTasks() => Scene.Tasks.StopAll(this);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        SceneObject = null!;
        Started = false;
        Awakened = false;
    }
}
