using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// The state of the five strings, fed by the input drivers and read by the judgement: held now, and
/// pressed since the judgement last looked. Lights a string's button while it is held, and lets at most
/// two strings be held at once. Sits on the scene object "Guitar".
/// </summary>
public sealed class ControlInput : Component
{
    public const int NumStrings = 5;

    public bool[] ButtonsPressed = new bool[NumStrings];
    public bool[] ButtonsJustPressed = new bool[NumStrings];

    /// <summary>
    /// When each string was last pressed, in real seconds of the scene's clock (<c>Clock.RealTime</c>). A driver
    /// that knows when a press really happened passes that; otherwise the press counts from the frame it was seen in.
    /// </summary>
    public double[] PressTimes = new double[NumStrings];

    /// <summary>The string buttons; index 0 is "StringButton1".</summary>
    public SceneObject?[] StringButtons = new SceneObject?[NumStrings];

    private readonly Light?[] _lights = new Light?[NumStrings];
    private bool _referencesSaved;

    protected override void Start()
    {
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsJustPressed);
        SaveReferencesToStringButtons();
    }

    /// <summary>A driver reports that string <paramref name="s"/> is now held or released, seen in this frame.</summary>
    public void OnStringChange(int s, bool pressed) => OnStringChange(s, pressed, Clock.RealTime);

    /// <summary>
    /// A driver reports that string <paramref name="s"/> is now held or released; a press happened at
    /// <paramref name="pressTime"/> real seconds of the scene's clock, which may lie before this frame.
    /// </summary>
    public void OnStringChange(int s, bool pressed, double pressTime)
    {
        if (IsButtonPressed(s) == pressed) return;
        if (pressed)
        {
            // With two strings held, a third press is refused.
            if (GetNumButtonsPressed() > 1) return;
            SetLight(s, true);
            ButtonsPressed[s] = true;
            ButtonsJustPressed[s] = true;
            PressTimes[s] = Math.Min(pressTime, Clock.RealTime);
        }
        else
        {
            // The just-pressed flag stays, so a press and release between two judgement ticks still counts.
            SetLight(s, false);
            ButtonsPressed[s] = false;
        }
    }

    public bool IsButtonPressed(int s) => ButtonsPressed[s];

    public bool WasButtonJustPressed(int s) => ButtonsJustPressed[s];

    public void ResetButtonsJustPressedArray() => Array.Clear(ButtonsJustPressed);

    public void ResetButtonJustPressed(int s) => ButtonsJustPressed[s] = false;

    public int GetNumButtonsPressed()
    {
        int n = 0;
        foreach (bool held in ButtonsPressed) if (held) n++;
        return n;
    }

    /// <summary>The scene object of string <paramref name="s"/>'s button.</summary>
    public SceneObject GetStringButton(int s)
    {
        if (!_referencesSaved) SaveReferencesToStringButtons();
        return StringButtons[s] ?? throw new InvalidOperationException($"The scene has no StringButton{s + 1}.");
    }

    private void SaveReferencesToStringButtons()
    {
        for (int i = 0; i < NumStrings; i++)
        {
            var button = Scene.Find("StringButton" + (i + 1));
            StringButtons[i] = button;
            _lights[i] = button?.FindChild("Light")?.GetComponent<Light>();
        }
        _referencesSaved = true;
    }

    private void SetLight(int s, bool on)
    {
        if (!_referencesSaved) SaveReferencesToStringButtons();
        if (_lights[s] is { } light) light.Enabled = on;
    }
}
