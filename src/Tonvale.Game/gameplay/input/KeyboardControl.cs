using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>Plays each string from the key its string button names.</summary>
public sealed class KeyboardControl : Component
{
    public Key[] StringKeys = new Key[ControlInput.NumStrings];
    public ControlInput ControlInput = null!;

    protected override void Start()
    {
        ControlInput = SceneObject.GetRequiredComponent<ControlInput>();
        UpdateStringKeyArray();
    }

    /// <summary>Reads the key of every string button anew.</summary>
    public void UpdateStringKeyArray()
    {
        StringKeys = new Key[ControlInput.NumStrings];
        for (int i = 0; i < ControlInput.NumStrings; i++)
        {
            var button = Scene.Find("StringButton" + (i + 1))?.GetComponent<StringButton>();
            StringKeys[i] = button?.Key ?? Key.None;
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < StringKeys.Length; i++) CheckKeyCode(StringKeys[i], i);
    }

    private void CheckKeyCode(Key key, int s)
    {
        if (key == Key.None) return;
        // A press counts from when the input layer saw it, which may be before this frame began.
        if (Input.GetKeyDown(key)) ControlInput.OnStringChange(s, true, Clock.RealTime - Input.SecondsSinceKeyDown(key));
        if (Input.GetKeyUp(key)) ControlInput.OnStringChange(s, false);
        // A press refused while two strings were held takes effect once one of them is let go.
        if (Input.GetKey(key) && !ControlInput.IsButtonPressed(s)) ControlInput.OnStringChange(s, true);
    }
}
