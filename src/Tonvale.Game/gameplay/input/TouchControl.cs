using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Holds a string exactly while a resting or moving touch lies over its button. A touch counts from its
/// second frame on; enabled only while a song plays.
/// </summary>
public sealed partial class TouchControl : Component
{
    public ControlInput ControlInput = null!;
    public bool[] StringChanges = new bool[ControlInput.NumStrings];

    /// <summary>The camera the touch rays start from; the first active camera when the scene leaves it unset.</summary>
    public Camera? MainCamera;

    private readonly Collider?[] _colliders = new Collider?[ControlInput.NumStrings];
    private readonly bool[] _touchHeld = new bool[ControlInput.NumStrings];

    protected override void Start()
    {
        ControlInput = SceneObject.GetRequiredComponent<ControlInput>();
        MainCamera ??= Scene.FindComponent<Camera>(includeInactive: false);
    }

    private Collider? ColliderOf(int s)
    {
        if (_colliders[s] is { } known) return known;
        // Looked up once the button exists; a scene still without buttons simply has nothing to touch.
        var button = ControlInput.StringButtons[s] ?? Scene.Find("StringButton" + (s + 1));
        return _colliders[s] = button?.GetComponent<Collider>();
    }

    protected override void Update()
    {
        Array.Clear(StringChanges);
        if (MainCamera is not null)
        {
            for (int t = 0; t < Input.TouchCount; t++)
            {
                var touch = Input.GetTouch(t);
                if (touch.Phase is not (TouchPhase.Moved or TouchPhase.Stationary)) continue;
                var ray = MainCamera.ScreenPointToRay(touch.Position);
                // One touch may cover several buttons.
                for (int i = 0; i < ControlInput.NumStrings; i++)
                    if (ColliderOf(i) is { } col && col.IsActiveAndEnabled && col.Raycast(ray, out _)) StringChanges[i] = true;
            }
        }
        // Only what the touches changed is reported: the keys, the gamepad and autoplay share the strings,
        // and a driver that released every untouched string each frame would undo their presses.
        for (int i = 0; i < ControlInput.NumStrings; i++)
        {
            if (StringChanges[i] == _touchHeld[i]) continue;
            _touchHeld[i] = StringChanges[i];
            ControlInput.OnStringChange(i, StringChanges[i]);
        }
    }
}
