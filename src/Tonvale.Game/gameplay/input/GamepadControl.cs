using Tonvale.Engine.Input;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Plays the strings from five buttons of the first connected gamepad. The default buttons are the
/// ones a guitar controller presents itself with when it poses as a gamepad: green, red, yellow, blue
/// and orange frets arrive as South, East, North, West and the left shoulder. On an ordinary pad the
/// four face buttons and the left shoulder play the strings in that order.
/// </summary>
public sealed class GamepadControl : Component
{
    public GamepadButton[] StringButtons =
    {
        GamepadButton.South, GamepadButton.East, GamepadButton.North, GamepadButton.West, GamepadButton.LeftShoulder,
    };

    public ControlInput ControlInput = null!;

    protected override void Start() => ControlInput = SceneObject.GetRequiredComponent<ControlInput>();

    protected override void Update()
    {
        int pad = FirstConnectedPad();
        if (pad < 0) return;
        for (int i = 0; i < StringButtons.Length && i < ControlInput.NumStrings; i++)
        {
            var b = StringButtons[i];
            if (Input.GetButtonDown(pad, b)) ControlInput.OnStringChange(i, true, Clock.RealTime - Input.SecondsSinceButtonDown(pad, b));
            if (Input.GetButtonUp(pad, b)) ControlInput.OnStringChange(i, false);
            // As with keys: a refused press takes effect once a held string is let go.
            if (Input.GetButton(pad, b) && !ControlInput.IsButtonPressed(i)) ControlInput.OnStringChange(i, true);
        }
    }

    private int FirstConnectedPad()
    {
        for (int p = 0; p < InputState.MaxGamepads; p++)
            if (Input.IsGamepadConnected(p)) return p;
        return -1;
    }
}
